/*
 * Pins down how EventDispatcher delivers events: in registration order, synchronously and from a
 * list fixed when the post begins. Listeners append to a shared list of calls, so one comparison
 * checks who was called, in what order and with what payload. The remaining cases cover removal by
 * delegate equality, posts made inside callbacks, exceptions and clearing.
 */
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Progress;

public class EventDispatcherTests
{
    /// <summary>
    /// A separate dispatcher per test, not EventDispatcher.Instance, so no listeners are left over
    /// from elsewhere.
    /// </summary>
    readonly EventDispatcher bus = new();
    readonly List<string> calls = new();

    /// <summary>
    /// Must stay a plain class. Delegates are equal when method and target are equal, and two
    /// listeners with the same name have to remain different targets.
    /// </summary>
    sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// ToInt turns a null payload into 0, which is why a post without one is recorded as "c:0".
        /// </summary>
        public void Handle(object? param) => calls.Add(name + ":" + EventDispatcher.ToInt(param));
    }

    Listener L(string name) => new(name, calls);

    [Fact]
    public void ListenersAreCalledInRegistrationOrderWithThePayload()
    {
        var a = L("a");
        var b = L("b");
        var c = L("c");
        // b is registered before a, so the expected order can come only from registration, not
        // from names or creation.
        bus.RegisterListener(EventID.OnCoinChange, b.Handle);
        bus.RegisterListener(EventID.OnCoinChange, a.Handle);
        bus.RegisterListener(EventID.OnPointChange, c.Handle);
        bus.RegisterListener(EventID.OnCoinChange, c.Handle);

        bus.PostEvent(EventID.OnCoinChange, null, -25);
        bus.PostEvent(EventID.OnPointChange, null, null);

        Assert.Equal(["b:-25", "a:-25", "c:-25", "c:0"], calls);
    }

    [Fact]
    public void PostingWithoutListenersDoesNothing()
    {
        bus.PostEvent(EventID.SkipAnimation, null, 1);
        // Removing from an event that has no entry must pass without an exception.
        bus.RemoveListener(EventID.SkipAnimation, L("x").Handle);

        var a = L("a");
        bus.RegisterListener(EventID.SkipAnimation, a.Handle);
        bus.RemoveListener(EventID.SkipAnimation, a.Handle);
        bus.PostEvent(EventID.SkipAnimation, null, 1);
        Assert.Empty(calls);

        bus.RegisterListener(EventID.SkipAnimation, a.Handle);
        bus.PostEvent(EventID.SkipAnimation, null, 2);
        Assert.Equal(["a:2"], calls);
    }

    [Fact]
    public void ACallbackMadeAfreshRemovesOnlyTheSameObjectsLastRegistration()
    {
        var a = L("a");
        var b = L("b");
        var otherA = L("a");
        bus.RegisterListener(EventID.OnCoinChange, a.Handle);
        bus.RegisterListener(EventID.OnCoinChange, b.Handle);
        bus.RegisterListener(EventID.OnCoinChange, a.Handle);

        bus.PostEvent(EventID.OnCoinChange, null, 1);
        Assert.Equal(["a:1", "b:1", "a:1"], calls);

        // Same handler of another object: not equal, nothing removed.
        bus.RemoveListener(EventID.OnCoinChange, otherA.Handle);
        Assert.Equal(3, bus.CountOf(EventID.OnCoinChange));

        // A fresh delegate of a.Handle takes away the later of a's two registrations.
        bus.RemoveListener(EventID.OnCoinChange, new Action<object?>(a.Handle));
        calls.Clear();
        bus.PostEvent(EventID.OnCoinChange, null, 2);
        // Had the earlier registration of a been removed instead, the order would be b, then a.
        Assert.Equal(["a:2", "b:2"], calls);

        bus.RemoveListener(EventID.OnCoinChange, a.Handle);
        bus.RemoveListener(EventID.OnCoinChange, b.Handle);
        // Removing the last listener leaves an empty entry behind, unlike ClearAllListener, which
        // drops the entry itself.
        Assert.True(bus.HasEntry(EventID.OnCoinChange));
        Assert.Equal(0, bus.CountOf(EventID.OnCoinChange));
    }

    [Fact]
    public void ChangesDuringAPostApplyFromTheNextPost()
    {
        var late = L("late");
        var removedLater = L("second");
        // Declared before it is assigned because the lambda has to name itself in order to remove
        // itself.
        Action<object?>? self = null;
        self = p =>
        {
            calls.Add("self");
            bus.RemoveListener(EventID.OnPopupClosed, self!);
            bus.RemoveListener(EventID.OnPopupClosed, removedLater.Handle);
            bus.RegisterListener(EventID.OnPopupClosed, late.Handle);
        };
        bus.RegisterListener(EventID.OnPopupClosed, self);
        bus.RegisterListener(EventID.OnPopupClosed, removedLater.Handle);

        bus.PostEvent(EventID.OnPopupClosed, null, null);
        // The second listener is still called although it was removed during this post, and the
        // late one is not. Only the next post uses the changed list.
        Assert.Equal(["self", "second:0"], calls);

        calls.Clear();
        bus.PostEvent(EventID.OnPopupClosed, null, null);
        Assert.Equal(["late:0"], calls);
    }

    [Fact]
    public void AnEventPostedFromACallbackIsDeliveredBeforeTheOuterPostGoesOn()
    {
        bus.RegisterListener(EventID.PipeAnimationEnd, _ =>
        {
            calls.Add("outer 1");
            bus.PostEvent(EventID.SkipAnimation, null, null);
        });
        bus.RegisterListener(EventID.PipeAnimationEnd, _ => calls.Add("outer 2"));
        bus.RegisterListener(EventID.SkipAnimation, _ => calls.Add("inner"));

        bus.PostEvent(EventID.PipeAnimationEnd, null, null);

        // "inner" between the two outer calls shows that a nested post runs at once and is not
        // queued.
        Assert.Equal(["outer 1", "inner", "outer 2"], calls);
    }

    [Fact]
    public void AFailingCallbackEndsThePostAndReachesThePoster()
    {
        bus.RegisterListener(EventID.OnCoinChange, L("a").Handle);
        bus.RegisterListener(EventID.OnCoinChange, _ => throw new InvalidOperationException("boom"));
        bus.RegisterListener(EventID.OnCoinChange, L("c").Handle);

        Assert.Throws<InvalidOperationException>(() => bus.PostEvent(EventID.OnCoinChange, null, 5));
        // The listener before the failing one has had its call and the one after it gets none.
        Assert.Equal(["a:5"], calls);
    }

    [Fact]
    public void ClearAllListenerDropsEveryEntry()
    {
        bus.RegisterListener(EventID.OnCoinChange, L("a").Handle);
        bus.RegisterListener(EventID.OnPointChange, L("b").Handle);
        bus.ClearAllListener();
        bus.PostEvent(EventID.OnCoinChange, null, 1);
        bus.PostEvent(EventID.OnPointChange, null, 1);
        Assert.Empty(calls);
        Assert.False(bus.HasEntry(EventID.OnCoinChange));
    }
}
