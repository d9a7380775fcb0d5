namespace Waterworks.Engine;

/// <summary>Where copied text goes: the system's clipboard in a window.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>
/// The clipboard of the running engine. Without a window it is a stand-in that holds the last
/// text set, so a test can read what a player would paste; the window puts the system's in.
/// </summary>
public static class Clipboard
{
    public static IClipboard Backend
    {
        get => PerEngine<IClipboard>.Get(() => new HeldClipboard());
        set => PerEngine<IClipboard>.Value = value ?? new HeldClipboard();
    }

    public static void SetText(string text) => Backend.SetText(text);
    public static string GetText() => Backend.GetText();
}

/// <summary>Holds the text in the process, as a clipboard would.</summary>
public sealed class HeldClipboard : IClipboard
{
    string text = "";
    public void SetText(string text) => this.text = text;
    public string GetText() => text;
}
