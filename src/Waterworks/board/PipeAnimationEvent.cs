using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Board;

/// <summary>
/// Sits next to each animator that plays water clips. Its clips call it when the water reaches
/// the exit (hand on to the next piece) and when the container is full (end of the run).
/// </summary>
public sealed class PipeAnimationEvent : Component, IAnimationEvents
{
    public bool OnAnimationEvent(string function, string? argument)
    {
        switch (function)
        {
            case nameof(startNextAnimation): startNextAnimation(); return true;
            case nameof(endOfPipeLines): endOfPipeLines(); return true;
            default: return false;
        }
    }

    protected override void Start() =>
        EventDispatcher.Instance.RegisterListener(EventID.SkipAnimation, speedUp);

    protected override void OnDestroy() =>
        EventDispatcher.Instance.RemoveListener(EventID.SkipAnimation, speedUp);

    /// <summary>Animation event: plays the next piece's clip for the side the water enters by.</summary>
    public void startNextAnimation()
    {
        var p = gameObject.GetComponentInParent<PipeProperties>();
        if (p is null || p.temp >= p.next.Length || p.next[p.temp] is not { } nextPiece || !nextPiece.Alive())
        {
            Log.Info($"water at {gameObject.Path} has nowhere to go");
            return;
        }
        int w = p.nextIn[p.temp];
        var q = nextPiece.GetComponent<PipeProperties>()!;
        int idx = ((w - q.rotation) % 4 + 4) % 4 + 4 * q.n_Line;
        // A path never passes a piece more often than its tables have blocks for; stay in range anyway.
        if (q.animState.Length > 0 && idx >= q.animState.Length) idx %= q.animState.Length;
        int extra = idx < q.animRotation.Length ? q.animRotation[idx] : 0;
        string state = idx < q.animState.Length ? q.animState[idx] : "";
        q.n_Line++;
        p.temp++;
        nextPiece.GetComponent<Animator>()?.Play(state);
        nextPiece.rect.Rotate(-90f * extra);
        q.rotation = (q.rotation - extra) % 4;
    }

    /// <summary>Animation event at the end of the container's filling clip.</summary>
    public void endOfPipeLines()
    {
        EventDispatcher.Instance.PostEvent(EventID.PipeAnimationEnd, null, null);
        BoardSounds.Current.StopWater();
    }

    /// <summary>A tap during the flow: this piece's clips run faster.</summary>
    public void speedUp(object? param)
    {
        if (GetComponent<Animator>() is { } animator) animator.speed += 2;
    }
}
