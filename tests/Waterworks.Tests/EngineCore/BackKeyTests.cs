/*
 * Checks which handler answers a back press when several are stacked. Setup makes a fresh host and
 * an add function whose handlers write their names into a shared log, so the order of the log
 * shows who answered. Presses enter through host.Back() or as Escape keys queued on the engine,
 * which host.Step() then delivers.
 */
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.EngineCore;

public class BackKeyTests
{
    /// <summary>
    /// Ties a handler to an object's life: hiding or destroying that object takes the handler out
    /// of play.
    /// </summary>
    sealed class Owner : Component { }

    static (HeadlessHost host, List<string> log, Func<string, BackLayer, (Owner owner, BackHandler handler)> add) Setup()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        (Owner, BackHandler) Add(string name, BackLayer layer)
        {
            var o = new GameObject(name).AddComponent<Owner>();
            // The handler does not remove itself, so it keeps answering until it is removed,
            // hidden or destroyed.
            return (o, BackKey.Push(o, () => log.Add(name), layer));
        }
        return (host, log, Add);
    }

    [Fact]
    public void APressGoesOnlyToTheTopmostHandlerPopupsOverScenesWhateverTheOrder()
    {
        var (host, log, add) = Setup();
        var (popup, _) = add("popup", BackLayer.Popup);
        add("scene", BackLayer.Scene);      // pushed later, still under the popup
        var (sheet, sheetHandler) = add("sheet", BackLayer.Sheet);

        host.Back();
        Assert.Equal(["sheet"], log);
        sheetHandler.Remove();
        host.Back();
        Assert.Equal(["sheet", "popup"], log);
        popup.gameObject.SetActive(false); // a hidden popup answers nothing
        host.Back();
        Assert.Equal(["sheet", "popup", "scene"], log);
    }

    [Fact]
    public void TwoPressesInOneFrameAreTwoPressesEachToTheTopAtThatMoment()
    {
        var (host, log, _) = Setup();
        var scene = new GameObject("scene").AddComponent<Owner>();
        BackKey.Push(scene, () => log.Add("scene"));
        var popup = new GameObject("popup").AddComponent<Owner>();
        // Declared before the push because the lambda captures it; it is set by the time a press
        // runs the lambda.
        BackHandler? h = null;
        // The popup closes on its first back press, so the second press of the frame reaches the scene.
        h = BackKey.Push(popup, () => { log.Add("popup"); h!.Remove(); }, BackLayer.Popup);

        host.engine.PushKey(Key.Escape);
        host.engine.PushKey(Key.Escape);
        host.Step();
        Assert.Equal(["popup", "scene"], log);
        // A step with no new key adds nothing: both presses were used up in the frame before.
        host.Step();
        Assert.Equal(["popup", "scene"], log);
    }

    [Fact]
    public void ADestroyedOwnersHandlerIsGoneAndNothingAnswersAnEmptyStack()
    {
        var (host, log, add) = Setup();
        var (scene, _) = add("scene", BackLayer.Scene);
        GameObject.Destroy(scene.gameObject);
        // Destruction waits for the end of a frame, so one must pass before the press.
        host.Step();
        host.Back();
        Assert.Empty(log);
        Assert.Null(BackKey.Top);
    }
}
