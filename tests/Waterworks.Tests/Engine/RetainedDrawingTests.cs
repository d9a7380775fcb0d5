/*
 * Checks how RetainedDrawing.Plan divides a draw list into steps: changing art is drawn directly,
 * and art that has stayed the same is gathered into layers, pictures that are only put back. Each
 * frame takes the same path: the host steps, the engine builds the draw list, and Plan compares it
 * with what it saw before. Steps, Layers, Released and DrawnAfresh are then read for that frame,
 * so a total over several frames has to be summed frame by frame. Waiting times are written in
 * terms of SettleFrames and CalmFrames, so the tests follow those constants.
 */
using System.Numerics;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class RetainedDrawingTests
{
    /// <summary>
    /// The same matrix for all frames of a scene, because a change of it makes art be drawn again
    /// by itself.
    /// </summary>
    static readonly Matrix3x2 ToScreen = new CanvasFit(540, 960).CanvasToScreen;

    /// <summary>Three panels in a row, a label on the middle one: the middle one is the one that changes.</summary>
    sealed class Scene
    {
        public readonly HeadlessHost host = new();
        public readonly RetainedDrawing retained = new();
        public readonly Image left, middle, right;
        public readonly Label label;

        /// <summary>
        /// The panels are 200 wide at -300, 0 and 300, which leaves gaps of 100, so none covers
        /// another. The label is a child of the middle panel, which puts it between that panel and
        /// the right one in the list.
        /// </summary>
        public Scene()
        {
            Image Panel(string name, float x)
            {
                var go = new GameObject(name);
                go.rect.Place(0.5f, 0.5f, x, 0, 200, 300);
                var im = go.AddComponent<Image>();
                im.cornerRadius = 20;
                return im;
            }
            left = Panel("Left", -300);
            middle = Panel("Middle", 0);
            right = Panel("Right", 300);
            var text = new GameObject("Text", middle.gameObject);
            text.rect.Stretch();
            label = text.AddComponent<Label>();
            label.text = "12";
        }

        /// <summary>
        /// The order matters: Step brings the scene up to date, the list is built from it, and Plan
        /// works on that list. After several frames only the last one's plan is left to look at.
        /// </summary>
        public void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step();
                host.engine.BuildDrawList(host.drawList);
                retained.Plan(host.drawList, ToScreen);
            }
        }

        /// <summary>Each command of the list drawn exactly once, by a direct step or a layer, in order.</summary>
        public void AssertCoversTheListInOrder()
        {
            // Holds the end of the step before. Each step has to begin there, so a gap, an overlap
            // or a swapped pair fails: steps 0..2 and 2..4 pass for a list of four commands, 0..2
            // and 3..4 do not.
            int at = 0;
            foreach (var s in retained.Steps)
            {
                Assert.Equal(at, s.from);
                Assert.True(s.to > s.from);
                at = s.to;
            }
            Assert.Equal(host.drawList.Count, at);
        }

        /// <summary>
        /// True when some art is turned into triangles this frame, either directly or to fill a new
        /// layer. Direct steps are tested first, so layer is read only for the other kind.
        /// </summary>
        public bool AnyFresh => retained.Steps.Any(s => s.kind == RetainedDrawing.StepKind.Direct || s.layer!.Fresh);
    }

    [Fact]
    public void StillArtGoesIntoLayersOnceAndIsThenOnlyPutBack()
    {
        var s = new Scene();
        s.Frame();
        Assert.True(s.retained.DrawnAfresh(s.middle));
        s.AssertCoversTheListInOrder();

        int rendered = 0;
        for (int i = 0; i < RetainedDrawing.SettleFrames; i++)
        {
            s.Frame();
            // A layer is fresh only in the frame that renders it, so the sum counts renderings.
            // One means that the list settled within these frames and was rendered as a single
            // layer.
            rendered += s.retained.Layers.Count(l => l.Fresh);
        }
        Assert.Equal(1, rendered);
        for (int i = 0; i < 5; i++)
        {
            s.Frame();
            Assert.False(s.AnyFresh, $"frame {i}: still art was turned into triangles again");
            Assert.Empty(s.retained.Released);
            s.AssertCoversTheListInOrder();
        }
        // Nothing changes between the panels, so the whole list is one picture.
        Assert.Single(s.retained.Layers);
    }

    /// <summary>
    /// Alters one property of the middle panel or its label, each a separate way for a draw command
    /// to differ. An unknown name throws, so a misspelt case cannot pass as a scene in which
    /// nothing changed.
    /// </summary>
    static void Change(Scene s, string what)
    {
        switch (what)
        {
            case "colour": s.middle.color = new Color(1, 0, 0); break;
            case "fill": s.middle.fillAmount = 0.5f; break;
            case "rotation": s.middle.gameObject.rect.rotation = 10; break;
            case "size": s.middle.gameObject.rect.sizeDelta = new Vector2(220, 300); break;
            case "text": s.label.text = "13"; break;
            case "group opacity": s.middle.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("fill")]
    [InlineData("rotation")]
    [InlineData("size")]
    [InlineData("text")]
    [InlineData("group opacity")]
    public void AChangeRedrawsTheChangedArtAndLeavesTheRestAlone(string what)
    {
        var s = new Scene();
        s.Frame(RetainedDrawing.SettleFrames + 3);
        // Copied before the change, to prove below that what is released are layers that existed
        // then.
        var before = s.retained.Layers.ToList();
        Change(s, what);
        s.Frame();
        // Only the text case touches the label; the others are looked for on the panel under it.
        var changed = what == "text" ? (Graphic)s.label : s.middle;
        Assert.True(s.retained.DrawnAfresh(changed), $"a changed {what} was not redrawn");
        // A picture that shows the old look must be given up in the same frame, or it would be put
        // back over the change.
        Assert.NotEmpty(s.retained.Released);
        Assert.All(s.retained.Released, l => Assert.Contains(l, before));
        s.AssertCoversTheListInOrder();

        // Once it has settled again it is a picture again, and stays one.
        s.Frame(RetainedDrawing.SettleFrames + 1);
        // One frame more, because the frame that renders the new layer still counts as fresh.
        s.Frame();
        Assert.False(s.AnyFresh, $"after the {what} settled, art is still redrawn every frame");
    }

    [Fact]
    public void ArtThatKeepsChangingDoesNotMakeItsNeighboursRedraw()
    {
        var s = new Scene();
        s.Frame(RetainedDrawing.SettleFrames + 3);
        // A counting label: a new number every few frames.
        for (int n = 0; n < 6; n++)
        {
            s.label.text = (20 + n).ToString();
            s.Frame();
            Assert.True(s.retained.DrawnAfresh(s.label));
            // The first change may break up the picture that holds the whole list, and its
            // neighbours are then drawn once more. From the second change on they must have layers
            // that do not contain the label.
            if (n > 0)
            {
                Assert.False(s.retained.DrawnAfresh(s.left), $"change {n} redrew the panel before it");
                Assert.False(s.retained.DrawnAfresh(s.right), $"change {n} redrew the panel after it");
            }
            s.Frame(4);
            s.AssertCoversTheListInOrder();
        }
    }

    [Fact]
    public void ArtThatChangesNowAndThenIsNotMadeIntoAPictureBetweenItsChanges()
    {
        var s = new Scene();
        s.Frame(RetainedDrawing.SettleFrames + 3);
        // A wave or a counter that moves every few frames: longer than it takes to settle.
        int rendered = 0;
        // Each round is one change followed by a pause longer than SettleFrames, so settling alone
        // would make a picture in each pause, only for the next change to throw it away.
        for (int n = 0; n < 8; n++)
        {
            s.label.text = (30 + n).ToString();
            for (int f = 0; f < RetainedDrawing.SettleFrames + 3; f++)
            {
                s.Frame();
                // The first two rounds are not counted: the layers are still being regrouped, and
                // it takes repeated changes to show that the label is one that changes now and
                // then.
                if (n >= 2) rendered += s.retained.Layers.Count(l => l.Fresh);
                s.AssertCoversTheListInOrder();
            }
        }
        Assert.Equal(0, rendered);
        Assert.True(s.retained.DrawnAfresh(s.label));

        // Once it has been still for a while it goes into a picture, once.
        for (int f = 0; f < RetainedDrawing.CalmFrames + RetainedDrawing.SettleFrames; f++)
        {
            s.Frame();
            rendered += s.retained.Layers.Count(l => l.Fresh);
        }
        Assert.False(s.retained.DrawnAfresh(s.label));
        // The count goes on from the zero above. At least one layer must take the label in, and at
        // most three renderings may be spent on it.
        Assert.InRange(rendered, 1, 3);
        s.Frame(5);
        Assert.False(s.AnyFresh);

        // A run of changes frame after frame, as a piece turns, is a picture again as soon as it settles.
        for (int n = 0; n < 12; n++)
        {
            s.label.text = (50 + n).ToString();
            s.Frame();
        }
        // Waits only for SettleFrames, not CalmFrames: an unbroken run of changes must not be held
        // back like the spaced ones above.
        s.Frame(RetainedDrawing.SettleFrames + 1);
        Assert.False(s.retained.DrawnAfresh(s.label));
        s.Frame();
        Assert.False(s.AnyFresh);
    }

    /// <summary>
    /// Plays the backend: each fresh layer gets a picture, remembered with the commands it
    /// was made from; each picture a fresh layer reuses must show exactly the commands it
    /// stands in for now. Returns the commands drawn again this frame.
    /// </summary>
    static int FrameWithPictures(Scene s, Dictionary<RetainedDrawing.Layer, DrawCmd[]> madeFrom)
    {
        s.Frame();
        var items = s.host.drawList.Items;
        // Counts commands, not steps. For a fresh layer over 0..4 that reuses pictures for 0..2
        // and 3..4, only command 2 is drawn: 0 before the first picture, 1 between them and 0
        // after the last.
        int redrawn = 0;
        foreach (var step in s.retained.Steps)
        {
            if (step.kind == RetainedDrawing.StepKind.Direct) { redrawn += step.to - step.from; continue; }
            var l = step.layer!;
            // A layer that is not fresh has its picture already and costs no commands.
            if (!l.Fresh) continue;
            int at = step.from;
            foreach (var (from, to, picture) in l.Reused)
            {
                // A picture can be copied from only if its layer is given up in this very frame; a
                // layer still in use keeps its own.
                Assert.Contains(picture, s.retained.Released);
                // Reused ranges must come in list order, must not overlap and must stay inside the
                // step; at is the end of the range before.
                Assert.InRange(from, at, step.to);
                Assert.InRange(to, from + 1, step.to);
                // Throws if the reused layer was never rendered here, so a plan cannot name a
                // picture that does not exist.
                var was = madeFrom[picture];
                Assert.Equal(was.Length, to - from);
                for (int i = 0; i < was.Length; i++)
                    Assert.True(RetainedDrawing.Same(was[i], items[from + i]), $"a reused picture's command {i} has changed since");
                redrawn += from - at;
                at = to;
            }
            redrawn += step.to - at;
            // Copied, because the same draw list is filled again next frame. Handle is set after
            // this, so a layer given a handle here has its commands on record.
            madeFrom[l] = items[step.from..step.to].ToArray();
            l.Handle = new object();
        }
        return redrawn;
    }

    [Fact]
    public void ABigLayerMadeWhenArtCalmsDownIsPutTogetherFromThePicturesItReplaces()
    {
        var s = new Scene();
        var madeFrom = new Dictionary<RetainedDrawing.Layer, DrawCmd[]>();
        // Goes through FrameWithPictures from the very first frame; a layer rendered during a
        // plain Frame would be missing from madeFrom when it is reused later.
        for (int i = 0; i < RetainedDrawing.SettleFrames + 3; i++) FrameWithPictures(s, madeFrom);

        // One change: the label's graphic gets layers of its own for a while, so the whole
        // picture splits into the panels before it, the label and the panel after it.
        s.label.text = "13";
        FrameWithPictures(s, madeFrom);
        for (int i = 0; i < RetainedDrawing.SettleFrames + 1; i++) FrameWithPictures(s, madeFrom);
        Assert.True(s.retained.Layers.Count >= 3);
        Assert.Contains(s.retained.Layers, l => l.Reused.Count > 0 || !l.Fresh);

        // When it calms down the pieces join one layer again, from their pictures alone.
        bool merged = false;
        for (int i = 0; i < RetainedDrawing.CalmFrames + 5; i++)
        {
            int redrawn = FrameWithPictures(s, madeFrom);
            // The joined layer is fresh for one frame only, so the merge has to be caught while
            // the loop runs.
            if (s.retained.Layers.Count == 1 && s.retained.Layers[0].Fresh)
            {
                merged = true;
                // Zero redrawn commands means that the pictures of the old layers fill the whole
                // list without a gap.
                Assert.Equal(0, redrawn);
                Assert.True(s.retained.Layers[0].Reused.Count >= 3);
            }
            s.AssertCoversTheListInOrder();
        }
        Assert.True(merged, "the layers never joined again");
        Assert.False(s.AnyFresh);
    }

    [Fact]
    public void ArtThatGoesAwayReleasesItsLayerAndNewArtIsDrawn()
    {
        var s = new Scene();
        s.Frame(RetainedDrawing.SettleFrames + 3);
        var layer = Assert.Single(s.retained.Layers);
        s.right.gameObject.SetActive(false);
        s.Frame();
        Assert.Contains(layer, s.retained.Released);
        // Art that has left the list is not drawn at all, so its disappearance must not count as
        // drawing it.
        Assert.False(s.retained.DrawnAfresh(s.right));

        var extra = new GameObject("Extra");
        extra.rect.Place(0.5f, 0.5f, 0, 400, 100, 100);
        var im = extra.AddComponent<Image>();
        s.Frame();
        Assert.True(s.retained.DrawnAfresh(im));
        s.AssertCoversTheListInOrder();
    }

    [Fact]
    public void ANewWindowSizeWaitsForTheSizeToSettleAndThenRendersAgain()
    {
        var s = new Scene();
        s.Frame(RetainedDrawing.SettleFrames + 3);
        var bigger = new CanvasFit(1080, 1920).CanvasToScreen;
        // Written out because Scene.Frame plans with ToScreen only.
        s.host.Step();
        s.host.engine.BuildDrawList(s.host.drawList);
        s.retained.Plan(s.host.drawList, bigger);
        Assert.True(s.retained.DrawnAfresh(s.left));
        // At a new scale the old pictures no longer fit, and new ones would be wasted while the
        // window may still be changing size, so everything goes out directly at first.
        Assert.All(s.retained.Steps, st => Assert.Equal(RetainedDrawing.StepKind.Direct, st.kind));
        for (int i = 0; i < RetainedDrawing.SettleFrames; i++)
        {
            s.host.Step();
            s.host.engine.BuildDrawList(s.host.drawList);
            s.retained.Plan(s.host.drawList, bigger);
        }
        Assert.Contains(s.retained.Layers, l => l.Fresh);
    }

    [Fact]
    public void APolylineRefilledInPlaceCountsAsChanged()
    {
        // Drawers may keep one point array and fill it anew each frame.
        var pts = new[] { new Vector2(0, 0), new Vector2(50, 0), new Vector2(50, 50) };
        var host = new HeadlessHost();
        var go = new GameObject("Line");
        var shape = go.AddComponent<Shape>();
        // Hands over the same array object each time the list is built. Comparing references, or a
        // kept reference with itself, would find no difference after a point has moved.
        shape.draw = (dl, r, c) => dl.Polyline(pts, pts.Length, 8, c);
        var retained = new RetainedDrawing();
        void Frame()
        {
            host.Step();
            host.engine.BuildDrawList(host.drawList);
            retained.Plan(host.drawList, ToScreen);
        }
        for (int i = 0; i < RetainedDrawing.SettleFrames + 2; i++) Frame();
        Assert.False(retained.DrawnAfresh(shape));
        // Moves one point and keeps the array and its length, so only a comparison with remembered
        // coordinates can notice it.
        pts[2] = new Vector2(60, 50);
        Frame();
        Assert.True(retained.DrawnAfresh(shape));
    }
}
