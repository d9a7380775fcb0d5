/*
 * Checks the white fade that covers a scene change, and the safe area layout, by stepping a
 * headless host through known amounts of frame time. Setup registers scenes whose loaders add
 * their name to a list, so a test can tell whether and when a load happened. A change closes the
 * overlay first and loads the scene once it is opaque; opening then clears it.
 */
using Waterworks.Engine;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

public class TransitionTests
{
    static (HeadlessHost host, LoadSceneManager lsm, List<string> loads) Setup()
    {
        var host = new HeadlessHost();
        var loads = new List<string>();
        // The lambda captures its own n on each pass, so every loader records the scene it was
        // registered for.
        foreach (var n in new[] { "MainMenu", "SimpleLevel", "ChallengeLevel", "GamePlay" })
            SceneManager.Register(n, () => { loads.Add(n); new GameObject(n + "Root"); });
        // The services object must outlive scene loads, or the overlay would go with the scene it
        // is covering.
        var services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        var lsm = LoadSceneManager.Create(services);
        host.engine.LoadSceneNow("MainMenu");
        // Drops the record of the first MainMenu load, so the tests see their own loads.
        loads.Clear();
        return (host, lsm, loads);
    }

    [Fact]
    public void TwoRequestsWithinOneFadeLoadOnlyTheFirst()
    {
        var (host, lsm, loads) = Setup();
        lsm.LoadScene("SimpleLevel");
        host.Step(5);
        lsm.LoadScene("ChallengeLevel");
        host.StepSeconds(1);
        // The second request is dropped, not queued: a full second later it still has not loaded.
        Assert.Equal(["SimpleLevel"], loads);
        Assert.False(lsm.closing);
        // Once that change is done, a new one goes through.
        lsm.LoadScene("GamePlay");
        host.StepSeconds(1);
        Assert.Equal(["SimpleLevel", "GamePlay"], loads);
    }

    [Fact]
    public void TheFadeInTakesAThirdOfASecondAndTheOverlayIsWhite()
    {
        var (host, lsm, loads) = Setup();
        lsm.LoadScene("GamePlay");
        host.StepSeconds(0.25f);
        Assert.Empty(loads);
        var c = lsm.transitionImage!.color;
        Assert.Equal((1f, 1f, 1f), (c.r, c.g, c.b));
        // 0.25 s of a third of a second is an alpha of about 0.75.
        Assert.InRange(c.a, 0.7f, 0.8f);
        // Brings the total to 0.37 s, just past the third of a second.
        host.StepSeconds(0.12f);
        Assert.Equal(["GamePlay"], loads);
    }

    [Fact]
    public void AFrameLongerThanAThirdOfASecondClosesInOneStep()
    {
        var (host, lsm, loads) = Setup();
        host.StepFrame(0.5f); // this frame's time is what the first step sees
        lsm.LoadScene("GamePlay");
        Assert.Equal(1f, lsm.transitionImage!.color.a);
        // Even when fully opaque at once, the load waits for the next step.
        Assert.Empty(loads);
        host.Step();
        Assert.Equal(["GamePlay"], loads);
    }

    [Fact]
    public void OpeningClearsTheOverlayAndIgnoresASecondCall()
    {
        var (host, lsm, _) = Setup();
        lsm.OpenScene();
        Assert.True(lsm.transitionImage!.gameObject.activeSelf);
        host.StepSeconds(0.1f);
        lsm.OpenScene(); // ignored: must not reset to opaque
        // A reset by the second call would have put alpha back near 1, above this bound.
        Assert.True(lsm.alpha < 0.8f);
        host.StepSeconds(0.3f);
        Assert.False(lsm.opening);
        Assert.False(lsm.transitionImage.gameObject.activeSelf);
    }

    [Fact]
    public void OnlyTheFirstTransitionBecomesTheInstance()
    {
        var (_, lsm, _) = Setup();
        var other = LoadSceneManager.Create(new GameObject("Second"));
        Assert.Same(lsm, LoadSceneManager.Instance);
        Assert.True(other.gameObject.Alive());
    }

    [Fact]
    public void SafeAreaCoversTheWholeScreenWithoutNotches()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Safe");
        var strip = new GameObject("Top", go);
        strip.rect.sizeDelta = new(300, 77);
        var sa = go.AddComponent<SafeArea>();
        sa.outSideSafeAreaTop = strip.rect;
        host.Step();
        Assert.Equal((0f, 0f, 1f, 1f), (go.rect.anchorMin.X, go.rect.anchorMin.Y, go.rect.anchorMax.X, go.rect.anchorMax.Y));
        // With no notch the strip keeps its width of 300 and its height falls from 77 to 0.
        Assert.Equal(new System.Numerics.Vector2(300, 0), strip.rect.sizeDelta);
    }
}
