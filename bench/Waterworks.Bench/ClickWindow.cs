using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Bench;

/// <summary>
/// A window of 3 × 4 big buttons for bench/clicks.sh: each press that lands says which button
/// it landed on, so a click made the moment the pointer arrives shows whether it counted once
/// and on the button under it.
/// </summary>
public static class ClickWindow
{
    public const int Columns = 3, Rows = 4;

    public static int Run()
    {
        var engine = new Engine.Engine();
        var size = RectTransform.CanvasSize;
        float w = size.X / Columns, h = size.Y / Rows;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var go = new GameObject($"Cell{r}{c}");
                go.rect.Place(0, 1, w * c + w / 2, -(h * r + h / 2), w - 16, h - 16);
                go.AddComponent<Image>().color = (r + c) % 2 == 0 ? Color.Hex(0x2B4C75) : Color.Hex(0x1F5C94);
                int row = r, col = c;
                go.AddComponent<Button>().AddListener(() => Console.Error.WriteLine($"click {row} {col}"));
            }
        return Window.Run(engine, new WindowOptions { Title = "Waterworks clicks" });
    }
}
