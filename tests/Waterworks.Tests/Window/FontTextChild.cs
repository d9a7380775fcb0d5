using System.Numerics;
using Waterworks.Engine;

namespace Waterworks.Tests.Window;

/// <summary>
/// A window showing one line of text, as <c>Waterworks.Tests.dll --font-text PNG TEXT</c>: the
/// engine's own text path, with nothing of the game around it, for checking what the font draws.
/// </summary>
public static class FontTextChild
{
    public const string Option = "--font-text";

    public static int Run(string png, string text)
    {
        var engine = new Waterworks.Engine.Engine();
        SettingsStore.Current = SettingsStore.InMemory();
        SceneManager.Register("Text", () =>
        {
            var back = new GameObject("Back");
            back.rect.Stretch();
            back.AddComponent<Image>().color = new Color(0, 0, 0, 1);
            var line = new GameObject("Line", back);
            line.rect.Place(0.5f, 0.5f, 0, 0, 1000, 200);
            var label = line.AddComponent<Label>();
            label.text = text; label.fontSize = 120; label.color = Color.White;
        });
        return Waterworks.Engine.Window.Run(engine, new WindowOptions { Width = 540, Height = 960, ScreenshotPath = png, Frames = 5 },
            () => engine.LoadSceneNow("Text"));
    }
}
