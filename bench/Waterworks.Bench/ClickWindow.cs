using Waterworks.Engine;

namespace Waterworks.Bench;

/// <summary>
/// A window that is one big button and writes "click N" on standard error for each click
/// it counts, for checking with xdotool that no click is lost, however short.
/// </summary>
public static class ClickWindow
{
    public static int Run()
    {
        var engine = new Engine.Engine();
        var go = new GameObject("Pad");
        go.rect.Stretch();
        go.AddComponent<Image>().color = Color.Hex(0x2B4C75);
        int n = 0;
        go.AddComponent<Button>().AddListener(() => Console.Error.WriteLine($"click {++n}"));
        return Window.Run(engine, new WindowOptions { Title = "Waterworks clicks" });
    }
}
