using System.Numerics;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.EngineCore;

/// <summary>The keyboard focus on a small screen of buttons: where it shows, how it moves, what covers it.</summary>
public class FocusTests
{
    readonly HeadlessHost host = new();
    readonly List<string> clicks = new();

    GameObject ButtonAt(string name, float x, float y, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, x, y, 160, 120);
        go.AddComponent(new Image { color = Color.White });
        go.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return go;
    }

    /// <summary>A 2 × 2 grid: A B on top, C D below.</summary>
    (GameObject a, GameObject b, GameObject c, GameObject d) Grid()
    {
        var r = (ButtonAt("A", -200, 200), ButtonAt("B", 200, 200), ButtonAt("C", -200, -200), ButtonAt("D", 200, -200));
        host.Step();
        return r;
    }

    [Fact]
    public void TheFirstKeyOnlyShowsTheRingThenArrowsMoveToTheNearestButtonThatWay()
    {
        var (a, b, c, d) = Grid();
        Focus.Prefer(d);
        host.Press(Key.Left);
        Assert.True(Focus.Visible);
        Assert.Same(d, Focus.Current); // shown where the screen wanted it, not moved yet
        host.Press(Key.Left);
        Assert.Same(c, Focus.Current);
        host.Press(Key.W);
        Assert.Same(a, Focus.Current);
        host.Press(Key.Up); // nothing above: it stays
        Assert.Same(a, Focus.Current);
        host.Press(Key.Tab, Key.Tab);
        Assert.Same(c, Focus.Current); // reading order: A B C D
        host.Press(Key.BackTab);
        Assert.Same(b, Focus.Current);
        Assert.Empty(clicks);
    }

    [Fact]
    public void AKeyMoveBeforeAClaimLandsKeepsThePlayersChoice()
    {
        var (a, b, c, d) = Grid();
        var cover = new GameObject("Cover");
        cover.rect.Place(0.5f, 0.5f, 200, -200, 300, 300);
        cover.AddComponent(new Image { color = Color.Black }); // over D: D cannot be reached yet
        host.Step();
        Focus.Prefer(a);
        host.Press(Key.Right); // shows the ring on A
        Focus.Claim(d);
        host.Press(Key.Down); // the player moves on to C while D is covered
        Assert.Same(c, Focus.Current);
        GameObject.Destroy(cover);
        host.Step(2);
        Assert.Same(c, Focus.Current); // D's claim gave way to the player's move

        Focus.Claim(b); // a claim that can land at once does
        host.Step();
        Assert.Same(b, Focus.Current);
    }

    [Fact]
    public void EnterAndSpaceClickTheFocusedButtonOnceAndAPointerPressHidesTheRing()
    {
        var (a, _, _, _) = Grid();
        Focus.Prefer(a);
        host.Press(Key.Enter); // shows
        host.Press(Key.Enter, Key.Space);
        Assert.Equal(["A", "A"], clicks);
        host.TapAt(new Vector2(0, 0)); // empty canvas
        Assert.False(Focus.Visible);
        host.Press(Key.Space); // shows again, clicks nothing
        Assert.Equal(2, clicks.Count);
        Assert.True(Focus.Visible);
    }

    [Fact]
    public void ACoverKeepsTheKeysToItselfAndTheScreensChoiceComesBackWhenItGoes()
    {
        var (a, b, _, _) = Grid();
        Focus.Prefer(a);
        host.Press(Key.Down, Key.Right);
        Assert.Same(b, Focus.Current);

        var cover = new GameObject("Cover") { sortingOrder = 10 };
        cover.rect.Stretch();
        cover.AddComponent(new Image { color = new Color(0, 0, 0, 0.5f) });
        var ok = ButtonAt("Ok", 0, -500, cover);
        host.Step();
        Assert.Same(ok, Focus.Current); // the covered button is out of reach: the ring went to the cover's
        for (int i = 0; i < 4; i++)
        {
            host.Press(Key.Tab, Key.Left, Key.Up);
            Assert.Same(ok, Focus.Current);
        }
        Assert.False(Focus.Reachable(a));

        cover.SetActive(false);
        host.Step();
        Assert.Same(a, Focus.Current); // the screen's main button
    }

    [Fact]
    public void AKeyHandlerAnswersFirstAndAnUnusableButtonIsSkipped()
    {
        var (a, b, c, d) = Grid();
        b.GetComponent<Button>()!.interactable = false;
        var owner = c.AddComponent<Image>();
        var seen = new List<Key>();
        Focus.AddKeyHandler(owner, k => { seen.Add(k); return k == Key.Up; });
        Focus.Prefer(a);
        host.Press(Key.Right); // shows
        host.Press(Key.Right); // B cannot be used: the nearest usable one that way
        Assert.Same(d, Focus.Current);
        host.Press(Key.Left);
        Assert.Same(c, Focus.Current);
        host.Press(Key.Up); // taken by the handler
        Assert.Same(c, Focus.Current);
        Assert.Equal([Key.Right, Key.Right, Key.Left, Key.Up], seen);

        owner.enabled = false; // its owner off, the handler no longer answers
        host.Press(Key.Up);
        Assert.Equal(4, seen.Count);
        Assert.Same(a, Focus.Current);
    }
}
