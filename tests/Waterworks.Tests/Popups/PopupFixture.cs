using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Popups;
using Waterworks.Progress;

namespace Waterworks.Tests.Popups;

/// <summary>
/// A fresh host with the popup layer and its manager, store openings recorded, and every
/// <c>OnPopupClosed</c> counted.
/// </summary>
class PopupFixture
{
    public readonly HeadlessHost host;
    public readonly PopupManager manager;
    public readonly List<string> opened = new();
    public int closedEvents;

    public PopupFixture(HeadlessHost? host = null)
    {
        this.host = host ?? new HeadlessHost();
        StoreOpener.Override = url => { opened.Add(url); return true; };
        var layer = PopupLayer.Create();
        manager = PopupManager.Create(layer.Root);
        EventDispatcher.Instance.RegisterListener(EventID.OnPopupClosed, _ => closedEvents++);
        this.host.Step();
    }

    public static Dictionary<PopupButtonEvent, Action> Actions(params (PopupButtonEvent key, Action action)[] pairs) =>
        pairs.ToDictionary(p => p.key, p => p.action);

    public T Popup<T>(PopupName name) where T : class => (T)manager.Lookup(name).popup!;
    public GameObject Panel(PopupName name) => manager.Lookup(name).go!;

    /// <summary>Steps until the named popup takes presses.</summary>
    public void UntilDisplayed(PopupName name) =>
        host.StepUntil(() => Popup<Popup>(name).isShow, 240, name + " displayed");

    /// <summary>Steps until the popup's panel is hidden.</summary>
    public void UntilHidden(PopupName name) =>
        host.StepUntil(() => !Panel(name).activeSelf, 240, name + " hidden");

    public void Tap(PopupName name, string button) => host.TapAt(Panel(name).FindDeep(button)!.rect.WorldCenter);
}
