/*
 * Runs the time-driven parts of the engine on a HeadlessHost: coroutines, scene loads, animation
 * clips with events, and pointer input with scrolling. Tests set up objects, advance time by whole
 * steps, by seconds or by one frame of a chosen length, and then read logs or counters. Frame
 * length matters most for the animator, where one long frame must not lose or repeat an event.
 * Time.timeScale is shared state, so the test that sets it to zero sets it back.
 */
using System.Collections;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.EngineCore;

public class RoutineAndTimeTests
{
    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Each entry marks how far the routine got: one before the first yield, one a frame later,
        /// one after a second of game time.
        /// </summary>
        public IEnumerator Steps()
        {
            log.Add("first");
            yield return null;
            log.Add("second");
            yield return new WaitForSeconds(1f);
            log.Add("after wait");
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndTheRoutineEndsWhenItsObjectIsDeactivated()
    {
        var host = new HeadlessHost();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // The routine runs up to its first yield before this call returns, so "first" is logged
        // without a step.
        var c = p.StartCoroutine(p.Steps());
        Assert.Equal(["first"], p.log);
        host.Step();
        Assert.Equal(["first", "second"], p.log);
        go.SetActive(false);
        // Two seconds off and two more on again both exceed the one-second wait, so a missing
        // "after wait" means the routine ended and was not merely paused.
        host.StepSeconds(2);
        go.SetActive(true);
        host.StepSeconds(2);
        Assert.True(c.Done);
        Assert.Equal(["first", "second"], p.log);
    }

    [Fact]
    public void GameTimeWaitsStopAtTimeScaleZeroAndRealtimeWaitsDoNot()
    {
        var host = new HeadlessHost();
        var p = new GameObject("probe").AddComponent<Probe>();
        bool realDone = false;
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        p.StartCoroutine(p.Steps());
        p.StartCoroutine(Real());
        // Moves the first routine past its one-frame yield and into the one-second wait before
        // game time stops.
        host.Step();
        Time.timeScale = 0;
        // Three seconds outlast both waits, so only the kind of clock decides which routine
        // finishes.
        host.StepSeconds(3);
        Assert.DoesNotContain("after wait", p.log);
        Assert.True(realDone);
        Time.timeScale = 1;
        host.StepSeconds(1.1f);
        Assert.Contains("after wait", p.log);
    }

    [Fact]
    public void RoutinesStartedDuringAFrameAdvanceFromTheNextStep()
    {
        var host = new HeadlessHost();
        var p = new GameObject("probe").AddComponent<Probe>();
        int inner = 0;
        IEnumerator Inner() { inner++; yield return null; inner++; }
        // The inner routine is started from within a step: its first part runs at once, and its
        // second must not run in that same step.
        IEnumerator Outer() { yield return null; p.StartCoroutine(Inner()); }
        p.StartCoroutine(Outer());
        host.Step();
        Assert.Equal(1, inner); // started this frame: first step only
        host.Step();
        Assert.Equal(2, inner);
    }

    [Fact]
    public void SceneLoadTakesEffectAfterTheFrameAndKeepsPersistentObjects()
    {
        var host = new HeadlessHost();
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => new GameObject("inB"));
        // Loads at once, unlike LoadScene below, which leaves "inA" findable until the step has
        // run.
        host.engine.LoadSceneNow("A");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B");
        Assert.NotNull(host.TryFind("inA"));
        host.Step();
        Assert.Null(host.TryFind("inA"));
        Assert.NotNull(host.TryFind("inB"));
        Assert.True(keeper.Alive());
        Assert.Equal("B", SceneManager.ActiveScene);
    }
}

public class AnimatorTests
{
    sealed class Receiver : Component, IAnimationEvents
    {
        public int hits;
        /// <summary>
        /// Returning true only for "Ping" tells the caller whether the event was handled.
        /// </summary>
        public bool OnAnimationEvent(string function, string? argument)
        {
            if (function != "Ping") return false;
            hits++;
            return true;
        }
    }

    static (HeadlessHost host, Animator anim, Receiver rec) Setup(bool loop)
    {
        var host = new HeadlessHost();
        var go = new GameObject("anim");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        // A one-second clip that moves x from 0 to 100 on the animator's own object, with the
        // event halfway. The second state sits on layer 1, so both can play side by side.
        anim.AddState("s", new AnimationClip("s", 1f, loop).Add("", "x", new(0, 0), new(1, 100)).Event(0.5f, "Ping"));
        anim.AddState("other", new AnimationClip("other", 1f), layer: 1);
        return (host, anim, rec);
    }

    [Fact]
    public void AnEventFiresExactlyOnceWhenALongFrameJumpsPastIt()
    {
        var (host, anim, rec) = Setup(loop: false);
        anim.Play("s");
        // Going from 0 to 0.9 s in one frame crosses the event at 0.5 s without landing on it.
        host.StepFrame(0.9f);
        Assert.Equal(1, rec.hits);
        // Runs far past the end: the clip does not wrap, so the event stays at one hit and x holds
        // its last value, 100.
        host.StepFrame(5f);
        Assert.Equal(1, rec.hits);
        Assert.Equal(100, anim.rect.anchoredPosition.X, 3);
    }

    [Fact]
    public void ALoopingClipFiresOncePerPassEvenWhenAFrameSpansSeveralLoops()
    {
        var (host, anim, rec) = Setup(loop: true);
        anim.Play("s");
        host.StepFrame(3.2f); // passes 0.5, 1.5, 2.5
        Assert.Equal(3, rec.hits);
        // Brings the total to 3.4 s, just short of the next event at 3.5 s.
        host.StepFrame(0.2f);
        Assert.Equal(3, rec.hits);
    }

    [Fact]
    public void SpeedPlayFromNormalisedTimeAndLayers()
    {
        var (host, anim, rec) = Setup(loop: false);
        // No layer is named here, yet each state plays on the one it was added to, so "other" does
        // not replace "s".
        anim.Play("s", -1, 0.6f);
        anim.Play("other");
        host.StepFrame(0.1f);
        Assert.Equal(0, rec.hits); // started past the event
        Assert.Equal("s", anim.CurrentState(0));
        Assert.Equal("other", anim.CurrentState(1));
        anim.speed = 3;
        // Starting again from 0 puts the event ahead once more; the earlier start at 0.6 had
        // skipped it.
        anim.Play("s", 0, 0f);
        host.StepFrame(0.2f);
        Assert.Equal(1, rec.hits); // 0.6 s of clip at speed 3
        Assert.Equal(0.6f, anim.NormalizedTime(0), 3);
    }
}

public class InputTests
{
    [Fact]
    public void TapsReachTheFrontButtonAndPassThroughUnusableOnes()
    {
        var host = new HeadlessHost();
        int back = 0, front = 0;
        var b1 = new GameObject("back");
        b1.rect.Place(0.5f, 0.5f, 0, 0, 400, 400);
        b1.AddComponent<Image>();
        b1.AddComponent<Button>().AddListener(() => back++);
        var b2 = new GameObject("front");
        b2.rect.Place(0.5f, 0.5f, 0, 0, 200, 200);
        b2.AddComponent<Image>();
        var fb = b2.AddComponent<Button>();
        fb.AddListener(() => front++);
        host.Step();

        host.Tap("front");
        Assert.Equal((0, 1), (back, front));
        fb.interactable = false;
        // The tap lands on the same spot, but the front button no longer takes it, so the one
        // behind does.
        host.Tap("front");
        Assert.Equal((1, 1), (back, front));

        // A plain picture on top swallows the tap.
        var cover = new GameObject("cover");
        // Made last, so it lies over both buttons; having an image is enough to stop the pointer.
        cover.rect.Place(0.5f, 0.5f, 0, 0, 1000, 1000);
        cover.AddComponent<Image>();
        host.Tap("front");
        Assert.Equal((1, 1), (back, front));

        // A group that lets the pointer through, and one that makes its buttons inert.
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // The cover now lets the tap through, but "front" is still switched off and "back" is made
        // inert by its group, so neither count moves.
        b1.AddComponent<CanvasGroup>().interactable = false;
        host.Tap("front");
        Assert.Equal((1, 1), (back, front));
    }

    [Fact]
    public void ADragMovesAScrollViewAndKeepsItsVelocityAfterRelease()
    {
        var host = new HeadlessHost();
        var view = new GameObject("view");
        view.rect.Place(0.5f, 0.5f, 0, 0, 1000, 400);
        view.AddComponent<Image>();
        var sv = view.AddComponent<ScrollView>();
        var content = new GameObject("content", view);
        // Anchor and pivot on the left edge make a ContentX of 0 mean that the content starts at
        // the view's left side. At 5000 wide in a view of 1000 it has 4000 to travel, so a drag of
        // 600 stays well clear of the end.
        content.rect.anchorMin = content.rect.anchorMax = new(0, 0.5f);
        content.rect.pivot = new(0, 0.5f);
        content.rect.sizeDelta = new(5000, 400);
        sv.content = content.rect;
        var tile = new GameObject("tile", content);
        tile.rect.Place(0, 0.5f, 500, 0, 200, 200);
        tile.AddComponent<Image>();
        int clicks = 0;
        tile.AddComponent<Button>().AddListener(() => clicks++);
        host.Step();

        // The drag starts on a tile with a button, so the same press could have counted as a
        // click.
        host.Drag("tile", new(-600, 0), frames: 6);
        Assert.Equal(0, clicks); // a drag is not a tap
        float afterDrag = sv.ContentX;
        Assert.InRange(afterDrag, -720, -590); // 600 dragged, plus the frame of the release coasting
        Assert.True(sv.velocity.X < 0);
        host.StepSeconds(0.5f);
        Assert.True(sv.ContentX < afterDrag - 10, "inertia carries the content on");
        // Long enough for the coasting to die out: the velocity must reach exactly 0, not just
        // become small.
        host.StepSeconds(5);
        Assert.Equal(0, sv.velocity.X);
    }
}
