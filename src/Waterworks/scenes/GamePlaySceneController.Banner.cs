using System.Numerics;
using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>The play zone and the bottom bar make room for the ad banner, and the board is laid out again.</summary>
public sealed partial class GamePlaySceneController
{
    // Pixels to canvas units through the window's fit, which is right whichever side of the
    // window limits the canvas (the screen's height alone is only right when it is the height).
    float BannerCanvasHeight()
    {
        float px = AdManager.Instance?.GetBannerHeight() ?? 0;
        if (px <= 0 || Screen.width <= 0 || Screen.height <= 0) return 0;
        return px / new CanvasFit(Screen.width, Screen.height).scale;
    }

    public void setUIPosWithBannerSize()
    {
        normalPlayZonePos = playZone.anchoredPosition;
        normalPlayZoneSize = new Vector2(playZone.rect.width, playZone.rect.height);
        normalBottomPos = bottom.anchoredPosition;
        float b = BannerCanvasHeight();
        playZone.sizeDelta = playZone.sizeDelta with { Y = playZone.sizeDelta.Y - b };
        playZone.anchoredPosition += new Vector2(0, b / 2);
        bottom.anchoredPosition += new Vector2(0, b);
    }

    public void onBannerShow()
    {
        float b = BannerCanvasHeight();
        playZone.sizeDelta = playZone.sizeDelta with { Y = normalPlayZoneSize.Y - b };
        playZone.anchoredPosition = normalPlayZonePos + new Vector2(0, b / 2);
        bottom.anchoredPosition = normalBottomPos + new Vector2(0, b);
        Relayout();
    }

    public void onBannerHide()
    {
        playZone.sizeDelta = new Vector2(normalPlayZoneSize.X, normalPlayZoneSize.Y);
        playZone.anchoredPosition = normalPlayZonePos;
        bottom.anchoredPosition = normalBottomPos;
        Relayout();
    }

    void Relayout()
    {
        if (game.loadError != null || game.row == 0) return;
        game.resizeObjectWithPlayZone();
        CentreBoard();
    }
}
