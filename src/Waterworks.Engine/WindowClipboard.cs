using Raylib_cs;

namespace Waterworks.Engine;

/// <summary>The system's clipboard through raylib; called on the window's thread, where the engine's frames run.</summary>
sealed class WindowClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
