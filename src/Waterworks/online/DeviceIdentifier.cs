using Waterworks.Engine;

namespace Waterworks.Online;

/// <summary>The listener the device-identifier plug-in answers, possibly on a thread of its own.</summary>
public interface IIdentifierListener
{
    void onDeviceIdSuccess(string deviceId);
}

/// <summary>What the game asks of the device-identifier plug-in.</summary>
public interface IKorvitIdentifier
{
    /// <summary>The identifier, answered at once.</summary>
    string getDeviceIdSync();
    /// <summary>Returns at once; the listener hears the identifier later.</summary>
    void getDeviceIdAsync(IIdentifierListener listener);
}

/// <summary>The plug-in object of the running engine: the desktop's stand-in unless a test plugs in another.</summary>
public static class KorvitIdentifier
{
    public static IKorvitIdentifier getInstance() => PerEngine<IKorvitIdentifier>.Get(() => new Platform.LocalDeviceIdentifier(Application.DataDir));

    public static IKorvitIdentifier? Plugin { get => PerEngine<IKorvitIdentifier>.Value; set => PerEngine<IKorvitIdentifier>.Value = value; }
}

/// <summary>Runs its action with the identifier the plug-in answers.</summary>
public sealed class KorvitIdentifierPluginCallback(Action<string>? action) : IIdentifierListener
{
    public Action<string>? _action = action;

    public void onDeviceIdSuccess(string deviceId) => _action?.Invoke(deviceId);
}
