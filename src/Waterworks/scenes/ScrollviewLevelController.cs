using System.Numerics;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Scenes;

/// <summary>
/// Paging of the level scroll view: a released drag glides to a whole page, the arrows, the
/// mouse wheel and the left and right keys turn a page, the label names the pack, and between
/// pages the view shrinks and fades a little.
/// </summary>
public sealed class ScrollviewLevelController : Component
{
    public const float First = -600, Last = -38000, PageWidth = 1100;

    public Button btnArrowLeft = null!, btnArrowRight = null!;
    public Label txtPackNumber = null!;
    public CanvasGroup canvasContent = null!;
    public float decelerationRate = 10;
    public RectTransform content = null!;
    public ScrollView scroll = null!;
    public bool lerp;
    public Vector2 target;
    FocusKeyHandler? keys;

    SimpleLevelSceneController? Scene => gameObject.GetComponentInParent<SimpleLevelSceneController>();

    float X
    {
        get => content.anchoredPosition.X;
        set => content.anchoredPosition = content.anchoredPosition with { X = value };
    }

    protected override void Start()
    {
        scroll ??= GetComponent<ScrollView>()!;
        content = scroll.content!;
        scroll.beginDrag = OnBeginDrag;
        scroll.endDrag = OnEndDrag;
        btnArrowRight.AddListener(btnArrowRightOnClick);
        btnArrowLeft.AddListener(btnArrowLeftOnClick);
        int p = PackOf(GameCache.Instance.simpleLevelSelected);
        X = -1100 * p - 600;
        SetLabel(-1100 * p - 600);
        ShowNearPages();
        if (Scene is { } s) Focus.Claim(PreferredTile(s, p) ?? btnArrowRight.gameObject);
        keys = Focus.AddKeyHandler(this, OnKey);
    }

    protected override void OnDestroy() => keys?.Remove();

    /// <summary>The page (0 to 34) of a selected level; anything out of range shows the nearest pack.</summary>
    public static int PackOf(int level) => Math.Clamp((level - 1) / 16, 0, SimpleLevelScene.Packs - 1);

    public static float Clamp(float x) => Math.Clamp(x, Last, First);

    /// <summary>The pack shown at content position <paramref name="x"/>, 1 to 35.</summary>
    public static int PackAt(float x) => (int)((-600 - x) / 1100) + 1;

    void SetLabel(float t) => txtPackNumber.text = "PACK " + PackAt(t) + "/35";

    public void OnBeginDrag() => lerp = false;

    public void OnEndDrag()
    {
        float x = X, v = scroll.velocity.X;
        lerp = true;
        target = new(Clamp(ReleaseTarget(x, v)), 0);
        // The glide owns the content from here on; the view's own coasting would only fight it.
        scroll.velocity = Vector2.Zero;
        SetLabel(target.X);
    }

    /// <summary>Where a release at <paramref name="x"/> with speed <paramref name="v"/> glides to, before clamping.</summary>
    public static float ReleaseTarget(float x, float v)
    {
        int off = (int)(-600 - x);
        int q = off / 1100;
        if (v > 50) return -600 - 1100 * q;
        if (v < -50) return -600 - 1100 * (q + 1);
        return -600 - 1100 * Nearest(x);
    }

    static int Nearest(float x) => (int)(-50 - x) / 1100;

    public void btnArrowLeftOnClick()
    {
        MenuUi.ButtonSound();
        Turn(500 - 1100 * Nearest(X));
    }

    public void btnArrowRightOnClick()
    {
        MenuUi.ButtonSound();
        Turn(-1100 * Nearest(X) - 1700);
    }

    void Turn(float to)
    {
        int page = CurrentPage;
        var item = Focus.Visible && Focus.Current is { } cur && cur.Alive() ? cur.GetComponent<ItemSetup>() : null;
        target = new(Clamp(to), 0);
        SetLabel(target.X);
        lerp = true;
        // A focused tile hands the ring to the new page: the same row, from the side it came in.
        int now = CurrentPage;
        if (item != null && now != page && Scene is { } s)
        {
            bool leftward = now < page;
            int row = (item.level - 1) % 16 / 4;
            Focus.Set(TileNear(s, now, row, leftward ? 3 : 0) ?? (leftward ? btnArrowLeft : btnArrowRight).gameObject, show: true);
        }
    }

    protected override void Update()
    {
        if (Input.WheelDelta is var wheel && wheel != 0 && Focus.Reachable(btnArrowLeft.gameObject))
        {
            if (wheel > 0) btnArrowLeftOnClick(); else btnArrowRightOnClick();
        }
        if (lerp)
        {
            float k = Math.Min(decelerationRate * Time.deltaTime, 1);
            var pos = Vector2.Lerp(new Vector2(X, 0), target, k);
            X = pos.X;
            if ((target - pos).LengthSquared() < 0.25f)
            {
                scroll.velocity = Vector2.Zero;
                X = target.X;
                lerp = false;
            }
        }
        var (scale, opacity) = EdgeEffect(X);
        rect.localScale = new(scale, scale);
        canvasContent.alpha = opacity;
        ShowNearPages();
    }

    /// <summary>Full size at a page, down to 0.85 and 0.7 opacity half-way between two.</summary>
    public static (float scale, float opacity) EdgeEffect(float x)
    {
        int a = (int)MathF.Abs(x + 600) % 1100;
        if (a < 200) return (1 - 0.00075f * a, 1 - 0.0015f * a);
        if (a <= 900) return (0.85f, 0.7f);
        return (0.00075f * a + 0.175f, 0.0015f * a - 0.65f);
    }

    /// <summary>Only the pages on or next to the screen are live, so 560 tiles cost what 48 do.</summary>
    void ShowNearPages()
    {
        if (Scene is not { } s) return;
        for (int p = 0; p < s.pages.Count; p++)
        {
            float at = X + 600 + 1100 * p;
            s.pages[p].SetActive(MathF.Abs(at) < 1700);
        }
    }

    int CurrentPage => Math.Clamp(PackAt(lerp ? target.X : X) - 1, 0, SimpleLevelScene.Packs - 1);

    static GameObject? PreferredTile(SimpleLevelSceneController s, int page)
    {
        int selected = GameCache.Instance.simpleLevelSelected;
        if (selected >= 1 && selected <= s.tiles.Length && PackOf(selected) == page && s.tiles[selected - 1].GetComponent<Button>() != null)
            return s.tiles[selected - 1];
        for (int k = SimpleLevelScene.PerPack - 1; k >= 0; k--)
            if (s.tiles[page * 16 + k].GetComponent<Button>() != null) return s.tiles[page * 16 + k];
        return null;
    }

    /// <summary>
    /// Left and right walk along a page's row and turn the page at its edge; with the focus
    /// elsewhere (or hidden) they turn the page straight away, like the arrows.
    /// </summary>
    bool OnKey(Key k)
    {
        var move = Focus.MoveOf(k);
        if (move is not (FocusMove.Left or FocusMove.Right) || !Focus.Reachable(btnArrowLeft.gameObject)) return false;
        var cur = Focus.Current;
        var item = Focus.Visible && Focus.Reachable(cur) ? cur!.GetComponent<ItemSetup>() : null;
        if (item != null && Focus.Find(move.Value, cur!) is { } next && next.GetComponent<ItemSetup>() is { } n && PackOf(n.level) == PackOf(item.level))
            return false;
        if (move == FocusMove.Left) btnArrowLeftOnClick(); else btnArrowRightOnClick();
        return true;
    }

    /// <summary>The open tile of the page nearest to a slot, or null on a page with none open.</summary>
    static GameObject? TileNear(SimpleLevelSceneController s, int page, int row, int col)
    {
        GameObject? best = null;
        int bestD = int.MaxValue;
        for (int k = 0; k < 16; k++)
        {
            var t = s.tiles[page * 16 + k];
            if (t.GetComponent<Button>() == null) continue;
            int d = Math.Abs(k / 4 - row) * 2 + Math.Abs(k % 4 - col);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }
}
