using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a window: scaled to fit, centred, letterboxed.
/// Canvas units have their origin at the canvas centre with Y up; screen pixels start at
/// the window's top left with Y down.
/// </summary>
public readonly struct CanvasFit
{
    public readonly float scale, offsetX, offsetY;

    public CanvasFit(float screenWidth, float screenHeight)
    {
        var c = RectTransform.CanvasSize;
        scale = Math.Max(1e-6f, Math.Min(screenWidth / c.X, screenHeight / c.Y));
        offsetX = (screenWidth - c.X * scale) / 2;
        offsetY = (screenHeight - c.Y * scale) / 2;
    }

    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var c = RectTransform.CanvasSize;
            return Matrix3x2.CreateScale(scale, -scale) *
                   Matrix3x2.CreateTranslation(offsetX + c.X / 2 * scale, offsetY + c.Y / 2 * scale);
        }
    }

    public Vector2 ToScreen(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);

    public Vector2 ToCanvas(Vector2 screen)
    {
        var c = RectTransform.CanvasSize;
        return new Vector2((screen.X - offsetX) / scale - c.X / 2, c.Y / 2 - (screen.Y - offsetY) / scale);
    }

    /// <summary>The canvas in screen pixels: left, top, width, height.</summary>
    public (float x, float y, float width, float height) ScreenArea =>
        (offsetX, offsetY, RectTransform.CanvasSize.X * scale, RectTransform.CanvasSize.Y * scale);
}
