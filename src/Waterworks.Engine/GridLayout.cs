using System.Numerics;

namespace Waterworks.Engine;

/// <summary>Places its children in rows of four, top row first.</summary>
public sealed class GridLayout : Component
{
    public int columns = 4;
    public Vector2 cell = new(240, 260);

    /// <summary>Where slot <paramref name="k"/> of the page sits.</summary>
    public Vector2 Slot(int k)
    {
        int rows = (PlacedCount() + columns - 1) / columns;
        int r = k / columns, c = k % columns;
        return new(((c - (columns - 1) / 2f) * cell.X), ((rows - 1) / 2f - r) * cell.Y);
    }

    int PlacedCount() => Math.Max(gameObject.Children.Count, columns);

    /// <summary>Lays out the children; the scene calls it once the page is filled.</summary>
    public void Layout()
    {
        var ch = gameObject.Children;
        for (int k = 0; k < ch.Count; k++)
        {
            var rt = ch[k].rect;
            rt.anchorMin = rt.anchorMax = rt.pivot = new(0.5f, 0.5f);
            rt.anchoredPosition = Slot(k);
        }
    }
}
