using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>Fits its rectangle to the device's safe area, once, before its first frame.</summary>
public sealed class SafeArea : Component
{
    public RectTransform? outSideSafeAreaTop;

    protected override void Start()
    {
        var sa = Screen.safeArea;
        float w = Screen.width, h = Screen.height;
        rect.anchorMin = new(sa.x / w, sa.y / h);
        rect.anchorMax = new((sa.x + sa.width) / w, (sa.y + sa.height) / h);
        if (outSideSafeAreaTop != null)
            outSideSafeAreaTop.sizeDelta = outSideSafeAreaTop.sizeDelta with { Y = h - (sa.y + sa.height) };
    }
}
