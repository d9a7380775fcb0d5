using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Popups;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// Under the daily levels: each solved level's time and how it compares with today's players,
/// the day's total, and a small picture of everyone's totals with the player's own marked. The
/// player's own times show at once; the comparison joins them when the server answers.
/// </summary>
public sealed class DailyComparison : Component
{
    public const string FASTER_START = "faster than ", FASTER_END = " % of today's players";
    public const string FIRST = "first of today's players";
    public const float RowHeight = 36;

    /// <summary>By level 1 to 8: the row, its time and its comparison.</summary>
    public GameObject[] rows = [];
    public Label[] textTimes = [], textShares = [];
    public Label textTotal = null!, textTotalShare = null!;
    public DailyTotalsArt histogram = null!;
    public Button btnShare = null!;
    bool gone;

    /// <summary>The comparison's line for one level or the total, or empty without one.</summary>
    public static string ShareLine(DailyStats? stats) => stats switch
    {
        { tenths: null } or null => "",
        { fasterThan: { } n } => FASTER_START + n + FASTER_END,
        { players: 1 } => FIRST,
        _ => "",
    };

    protected override void Awake() => Show(null);

    protected override void Start() => DailyResults.Instance.Refresh(reply =>
    {
        if (!gone && reply != null) Show(reply);
    });

    protected override void OnDestroy() => gone = true;

    /// <summary>Fills the rows from the kept times and, when given, today's comparison.</summary>
    public void Show(DailyDayReply? comparison)
    {
        var results = DailyResults.Instance;
        int shown = 0, solved = 0, total = 0;
        for (int level = 1; level <= rows.Length; level++)
        {
            var row = rows[level - 1];
            if (results.TimeOf(level) is not { } t)
            {
                row.SetActive(false);
                continue;
            }
            solved++;
            total += t;
            row.SetActive(true);
            row.rect.anchoredPosition = new Vector2(0, -shown * RowHeight);
            shown++;
            textTimes[level - 1].text = "Level " + level + "   " + DailyResults.Clock(t);
            textShares[level - 1].text = ShareLine(comparison?.levels[level - 1]);
        }
        textTotal.text = solved == 0 ? "Solve a level to see your time here." : "Today " + solved + "/8   " + DailyResults.Total(total) + " total";
        textTotalShare.text = solved == 8 ? ShareLine(comparison?.total) : "";
        histogram.bars = comparison?.total.histogram is { counts.Length: > 0 } h ? h : null;
        histogram.mine = solved == 8 ? total : null;
        histogram.gameObject.SetActive(histogram.bars != null);
    }

    public void btnShareOnClick()
    {
        MenuUi.ButtonSound();
        Clipboard.SetText(DailyResults.Instance.ShareText());
        PopupManager.Instance?.ShowNotification("Copied!", PopupArt.Share, 1.5f, null);
    }

    /// <summary>The rows, the total and the picture, built under <paramref name="parent"/> in a box of the given height.</summary>
    public static DailyComparison Build(GameObject parent, float y, float height)
    {
        var box = new GameObject("DailyResults", parent);
        box.rect.Place(0.5f, 0.5f, 0, y, 1000, height);
        var c = new DailyComparison { rows = new GameObject[8], textTimes = new Label[8], textShares = new Label[8] };
        for (int i = 0; i < 8; i++)
        {
            var row = new GameObject("DailyResult" + (i + 1), box);
            row.rect.Place(0.5f, 1, 0, -RowHeight / 2, 1000, RowHeight);
            var time = MenuUi.Text(row, "Time", "", 32, Color.White);
            time.rect.Place(0, 0.5f, 230, 0, 340, RowHeight);
            time.GetComponent<Label>()!.alignment = TextAlign.Left;
            var share = MenuUi.Text(row, "Share", "", 32, MenuUi.Pale);
            share.rect.Place(0, 0.5f, 740, 0, 600, RowHeight);
            share.GetComponent<Label>()!.alignment = TextAlign.Left;
            c.rows[i] = row;
            c.textTimes[i] = time.GetComponent<Label>()!;
            c.textShares[i] = share.GetComponent<Label>()!;
        }
        // The day's line and its picture, at the foot of the box.
        var total = MenuUi.Text(box, "TxtTotal", "", 38, Color.White);
        total.rect.Place(0, 0, 310, 130, 540, 48);
        total.GetComponent<Label>()!.alignment = TextAlign.Left;
        var totalShare = MenuUi.Text(box, "TxtTotalShare", "", 30, MenuUi.Pale);
        totalShare.rect.Place(0, 0, 310, 84, 540, 40);
        totalShare.GetComponent<Label>()!.alignment = TextAlign.Left;
        var art = new GameObject("TotalsHistogram", box);
        art.rect.Place(1, 0, -230, 95, 440, 170);
        c.histogram = art.AddComponent<DailyTotalsArt>();
        c.textTotal = total.GetComponent<Label>()!;
        c.textTotalShare = totalShare.GetComponent<Label>()!;
        box.AddComponent(c);
        return c;
    }
}

/// <summary>Today's totals as bars, the player's own bar in gold with a marker over it.</summary>
public sealed class DailyTotalsArt : Graphic
{
    public DailyHistogram? bars;
    /// <summary>The player's total in tenths, when they have all eight.</summary>
    public int? mine;

    public DailyTotalsArt() { raycastTarget = false; }

    /// <summary>The bar a time falls in: below the first bar's end counts in the first, past the last bar's start in the last.</summary>
    public static int BarOf(DailyHistogram h, int tenths) =>
        h.width <= 0 ? 0 : Math.Clamp((tenths - h.from) / h.width, 0, h.counts.Length - 1);

    public override void Draw(DrawList dl, Rect r)
    {
        dl.Rect(r with { y = r.y - 8 }, PieceArt.Shadow, 24);
        dl.Rect(r, Color.Hex(0x0C2239), 24);
        dl.RectOutline(r, MenuUi.CardEdge, 4, 24);
        if (bars is not { counts.Length: > 0 } h) return;
        int n = h.counts.Length, most = Math.Max(1, h.counts.Max());
        int own = mine is { } t ? BarOf(h, t) : -1;
        float left = r.x + 22, width = r.width - 44, bottom = r.y + 40, top = r.yMax - 34;
        float step = width / n;
        for (int i = 0; i < n; i++)
        {
            float hgt = h.counts[i] == 0 ? 3 : Math.Max(8, (top - bottom) * h.counts[i] / most);
            var bar = new Rect(left + i * step + 2, bottom, step - 4, hgt);
            dl.Rect(bar, i == own ? PieceArt.Gold : PieceArt.Water.WithAlpha(h.counts[i] == 0 ? 0.35f : 1f), 4);
        }
        dl.Line(new Vector2(left, bottom - 2), new Vector2(left + width, bottom - 2), 3, MenuUi.Pale.WithAlpha(0.6f));
        if (own >= 0)
        {
            // A small pin above the player's bar.
            float x = left + own * step + step / 2;
            float y = bottom + (top - bottom) * Math.Max(h.counts[own], 1) / most + 14;
            dl.Circle(new Vector2(x, Math.Min(y, top) + 6), 9, PieceArt.Gold);
            dl.Text("you", new Rect(x - 60, Math.Min(y, top) + 14, 120, 30), 24, PieceArt.Gold);
        }
        dl.Text("faster", new Rect(r.x + 18, r.y + 6, 160, 30), 24, MenuUi.Pale, TextAlign.Left);
        dl.Text("slower", new Rect(r.xMax - 178, r.y + 6, 160, 30), 24, MenuUi.Pale, TextAlign.Right);
    }
}
