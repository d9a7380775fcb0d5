/*
 * Follows the water from the tap on the valve to the full container. The tests solve a board, tap
 * the valve and step frames, while the fixture records events and sounds. Opening the valve links
 * the pieces into a chain, each knowing its successor and the side by which that is entered, and
 * their animations then run one after another until the end event is posted. During the flow, taps
 * speed up the animations instead of turning pipes.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Board;

public class WaterFlowTests
{
    [Fact]
    public void TheWaterRunsPieceByPieceThroughACrossingTwiceAndFillsTheTankOnce()
    {
        var b = BoardFixture.Open(BoardFixture.Crossing);
        b.Solve();
        b.host.Tap("Valve");
        Assert.Equal([EventID.PipeAnimationStart], b.posted);
        Assert.Equal((1, 1), (b.sounds.valve, b.sounds.waterStarts));
        Assert.Equal("valve", b.ValveWheel.CurrentState());
        Assert.Equal("valvebg", b.ValveBackground.CurrentState());

        // The chain: each piece knows where its water goes, the crossing twice, in path order.
        var cross = b.Props(1, 1);
        // Water first crosses downwards and enters (2, 1) by its top, side 0. On its second pass
        // it goes left and enters (1, 0) by its right, side 1.
        Assert.Equal([b.Piece(2, 1), b.Piece(1, 0)], cross.next);
        Assert.Equal([0, 1], cross.nextIn);
        Assert.Equal(b.Piece(1, 1), b.Props(0, 1).next[0]);
        Assert.Equal([null, null], b.Props(1, 0).next);

        var watched = new[] { (1, 1), (2, 1), (2, 2), (1, 2), (1, 0) };
        var last = watched.ToDictionary(c => c, _ => (string?)null);
        var started = new List<string>();
        // The frame limit makes a flow that never ends fail the checks below instead of hanging
        // the run.
        for (int frame = 0; frame < 400 && !b.posted.Contains(EventID.PipeAnimationEnd); frame++)
        {
            b.host.Step();
            foreach (var c in watched)
            {
                var s = b.Animator(c.Item1, c.Item2).CurrentState();
                // Only a change to a state other than Idle is noted, as row, column and state:
                // "11:flow_1" is the crossing's second channel starting.
                if (s != last[c] && s != "Idle") started.Add($"{c.Item1}{c.Item2}:{s}");
                last[c] = s;
            }
        }
        Assert.Equal(["11:flow_0", "21:flow_0", "22:flow_0", "12:flow_0", "11:flow_1", "10:fill_0"], started);
        Assert.Equal([EventID.PipeAnimationStart, EventID.PipeAnimationEnd], b.posted);
        Assert.Equal(1, b.sounds.waterStops);
        Assert.Equal(2, cross.n_Line);
        // Both channels of the crossing are full and the tank is too.
        var art = b.Piece(1, 1).GetComponent<PipeGraphic>()!;
        Assert.Equal((1f, 1f), (art.Water(0), art.Water(1)));
        Assert.Equal(1f, b.Piece(1, 0).GetComponent<TankGraphic>()!.Level);

        b.host.StepSeconds(2);
        Assert.Single(b.posted, EventID.PipeAnimationEnd);
    }

    [Theory]
    [InlineData(3, 0f)]
    [InlineData(2, 1 / 3f)]
    [InlineData(1, 2 / 3f)]
    public void TheValveBackgroundStartsWhereTheStarsLeaveIt(int stars, float start)
    {
        var b = BoardFixture.Open(BoardFixture.Row(3, starTime: 10));
        b.Solve();
        // With a star time of 10, frames of 11 and 21 seconds pass one and two limits. Since a
        // frame takes only one star, the one-star case needs the extra step below.
        b.host.StepFrame(3 - stars == 0 ? 1 : (3 - stars) * 10 + 1);
        if (stars == 1) b.host.Step();
        Assert.Equal(stars, b.game.getStar());
        b.host.Tap("Valve");
        // The tap's frame has already advanced the clip by one frame.
        Assert.Equal(start, b.ValveBackground.NormalizedTime(), 1);
        Assert.Equal("valvebg", b.ValveBackground.CurrentState());
    }

    [Fact]
    public void EveryTapDuringTheFlowSpeedsEveryPieceUpByTwoAndTurnsNothing()
    {
        var b = BoardFixture.Open(BoardFixture.Crossing);
        b.Solve();
        b.host.Tap("Valve");
        int rotation = b.Rotation(2, 1);
        b.host.Tap(b.Piece(2, 1));
        b.host.Tap("Valve");
        var receivers = b.game.playZone.gameObject.GetComponentsInChildren<PipeAnimationEvent>().ToList();
        Assert.Equal(6, receivers.Count); // every piece, the valve's on its wheel
        // The speed starts at 1 and each of the two taps after the opening one adds 2, which makes
        // 5. The opening tap itself is not a skip.
        Assert.All(receivers, r => Assert.Equal(5f, r.GetComponent<Animator>()!.speed));
        Assert.Equal(rotation, b.Rotation(2, 1));
        Assert.Equal(0, b.game.turnCount);
        Assert.Equal(2, b.posted.Count(e => e == EventID.SkipAnimation));
    }

    [Fact]
    public void PiecesLockedByTheConstructHintBecomeTappableWhenTheWaterStarts()
    {
        var b = BoardFixture.Open(BoardFixture.Crossing);
        // Solved first, so that the construct hint only has to lock the pieces.
        b.Solve();
        b.game.constructPipes();
        Assert.True(b.IsLocked(1, 1));
        b.host.Step(20);
        b.host.Tap("Valve");
        Assert.False(b.IsLocked(1, 1));
        Assert.Equal("Idle", b.Animator(1, 1).CurrentState());
    }

    [Fact]
    public void LeavingDuringTheFlowPostsNoEndAndTheReceiversLetGo()
    {
        var b = BoardFixture.Open(BoardFixture.Crossing);
        b.Solve();
        b.host.Tap("Valve");
        b.host.StepSeconds(0.5f);
        GameObject.Destroy(b.game.gameObject);
        // A frame passes after the destruction, and then more time, in which a flow left running
        // could still post its end.
        b.host.Step();
        b.host.StepSeconds(3);
        Assert.DoesNotContain(EventID.PipeAnimationEnd, b.posted);
        Assert.Equal(1, EventDispatcher.Instance.CountOf(EventID.SkipAnimation)); // the fixture's own listener
    }
}
