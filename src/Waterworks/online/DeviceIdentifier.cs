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
    sealed class Slot { public IKorvitIdentifier? plugin; }
    static Slot Run => Engine.Engine.World.Get(() => new Slot());

    public static IKorvitIdentifier getInstance() => Run.plugin ??= new Platform.LocalDeviceIdentifier(Application.DataDir);

    public static IKorvitIdentifier? Plugin { get => Run.plugin; set => Run.plugin = value; }
}

/// <summary>Runs its action with the identifier the plug-in answers.</summary>
public sealed class KorvitIdentifierPluginCallback(Action<string>? action) : IIdentifierListener
{
    public Action<string>? _action = action;

    public void onDeviceIdSuccess(string deviceId) => _action?.Invoke(deviceId);
}
