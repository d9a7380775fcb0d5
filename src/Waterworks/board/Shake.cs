using System.Numerics;
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>
/// A short sideways shake that dies away, back exactly where it started: the valve's "not yet"
/// when it is tapped on a path that does not reach the tank.
/// </summary>
public sealed class Shake : Component
{
    public const float Seconds = 0.35f, Amplitude = 16f, PerSecond = 9f;
    Vector2 home;
    float t = -1;

    public bool Shaking => t >= 0;

    public void Play()
    {
        if (t < 0) home = gameObject.rect.anchoredPosition;
        t = 0;
    }

    protected override void Update()
    {
        if (t < 0) return;
        t += Time.deltaTime;
        if (t >= Seconds)
        {
            gameObject.rect.anchoredPosition = home;
            t = -1;
            return;
        }
        float fade = 1 - t / Seconds;
        // Sideways on screen however the piece under it is turned.
        float turned = -(gameObject.Parent?.rect.WorldRotation ?? 0) * MathF.PI / 180f;
        var side = new Vector2(MathF.Cos(turned), MathF.Sin(turned));
        gameObject.rect.anchoredPosition = home + side * (MathF.Sin(t * PerSecond * 2 * MathF.PI) * Amplitude * fade);
    }

    protected override void OnDisable()
    {
        if (t >= 0) gameObject.rect.anchoredPosition = home;
        t = -1;
    }
}
