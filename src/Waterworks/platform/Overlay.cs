using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Platform;

/// <summary>
/// The root that the stand-ins' own screens (banner, full-screen ads, the social network's
/// sheets) live under: kept across scenes, above popups and below the white transition.
/// </summary>
public static class Overlay
{
    public const int SortingOrder = 900;

    /// <summary>Marks the run's one overlay root.</summary>
    sealed class Layer : Component { }

    public static GameObject Root
    {
        get
        {
            if (Live<Layer>.Instance is { } layer) return layer.gameObject;
            var go = new GameObject("Overlays") { sortingOrder = SortingOrder };
            go.rect.Stretch();
            GameObject.DontDestroyOnLoad(go);
            new GameObject("Banners", go).rect.Stretch();
            Live<Layer>.Claim(go.AddComponent<Layer>());
            return go;
        }
    }

    public static readonly Color Ink = Color.Hex(0x0A2440), Edge = Color.Hex(0x2E5C8C), Sky = Color.Hex(0xBFE3FF);
    public static readonly Color Green = Color.Hex(0x4CC26A), GreenEdge = Color.Hex(0x2E8A47);

    /// <summary>Banners sit under everything else the stand-ins show.</summary>
    public static GameObject BannerLayer => Root.Find("Banners")!;

    /// <summary>Breaks a text into lines no wider than <paramref name="width"/>, at spaces.</summary>
    public static string Wrap(string text, float fontSize, float width) => TextMetrics.Wrap(text, fontSize, width);

    /// <summary>A full-canvas layer that takes every tap beneath it.</summary>
    public static GameObject Cover(string name, Color shade)
    {
        var go = new GameObject(name, Root);
        go.rect.Stretch();
        go.AddComponent(new Image { color = shade });
        return go;
    }

    public static Label Text(GameObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color; l.alignment = align;
        return l;
    }

    /// <summary>A rounded button with a drop edge and a label, in the game's style.</summary>
    public static Button Button(GameObject parent, string name, string text, Color face, Color edge, Color textColor, Action onClick, float radius = 60, float fontSize = 52)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, edge, radius) });
        go.AddComponent(new Image { color = face, cornerRadius = radius });
        var b = go.AddComponent<Button>();
        b.AddListener(onClick);
        Text(go, "Label", text, fontSize, textColor).rect.Stretch();
        return b;
    }

    /// <summary>A round close button with a drawn cross.</summary>
    public static Button CloseButton(GameObject parent, string name, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new Image { color = Color.Hex(0x000000, 0.55f), cornerRadius = 60, outline = Color.White.WithAlpha(0.8f), outlineWidth = 4 });
        var b = go.AddComponent<Button>();
        b.AddListener(onClick);
        var x = new GameObject("Cross", go);
        x.rect.Stretch();
        x.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center; float k = r.width * 0.2f;
                dl.Line(m + new Vector2(-k, -k), m + new Vector2(k, k), 8, Color.White);
                dl.Line(m + new Vector2(-k, k), m + new Vector2(k, -k), 8, Color.White);
            },
        });
        return b;
    }

    /// <summary>Eases 0 → 1 over <paramref name="seconds"/> of real time: sheets move while the game's time stands still.</summary>
    public static float Ease(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
