/*
 * Fills the level selection with its pages, keeps the two totals current and leads on to the game,
 * the main menu or the coin popup. Awake does the building in one pass: it subscribes to coin and
 * point changes, reads the saved stars from GameData, and makes a tile for each level, open or
 * locked. A tap on an open tile leaves the chosen level in GameCache before the scene changes.
 * OnDestroy takes back the subscriptions made in Awake, so the two have to stay matched.
 */
using System.Numerics;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;

namespace Waterworks.Scenes;

/// <summary>Builds the 35 pages, shows the totals, and starts a chosen level.</summary>
public sealed class SimpleLevelSceneController : Component
{
    /// <summary>
    /// Awake reads these templates, so a replacement has to be assigned before it runs.
    /// </summary>
    public Template Grid = SimpleLevelScene.Grid;
    public Template UnlockLv = SimpleLevelScene.UnlockLv, OneStarLv = SimpleLevelScene.OneStarLv,
        TwoStarsLv = SimpleLevelScene.TwoStarsLv, ThreeStarsLv = SimpleLevelScene.ThreeStarsLv, LockLv = SimpleLevelScene.LockLv;
    public GameObject ContentObj = null!;
    public Label txtCoins = null!, txtPoints = null!;
    /// <summary>The picture of the achievement banner.</summary>
    public Popups.Picture achievement = PopupArt.Trophy;
    /// <summary>Pages in order, pack 1 first.</summary>
    public readonly List<GameObject> pages = new();
    /// <summary>Every tile, level 1 first.</summary>
    public readonly GameObject[] tiles = new GameObject[GameConfig.NUMBER_OF_SIMPLE_LEVEL];

    protected override void Awake()
    {
        LoadSceneManager.Instance?.OpenScene();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, OnCoinChange);
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, OnPointChange);
        var data = GameData.Instance;
        txtCoins.text = MenuUi.Shown(data.coins).ToString();
        txtPoints.text = MenuUi.Shown(data.points).ToString();

        // A store holding more entries than there are levels opens them all; it is not rewritten.
        int open = Math.Clamp(data.listLevelStars.Count, 0, GameConfig.NUMBER_OF_SIMPLE_LEVEL);
        for (int p = 0; p < SimpleLevelScene.Packs; p++)
        {
            var page = Grid.Instantiate(ContentObj);
            page.name = "Page" + (p + 1);
            page.rect.anchorMin = page.rect.anchorMax = new(0.5f, 0.5f);
            // Pages are anchored to the content's centre. 18700 is 17 × 1100, which puts the
            // middle page (p = 17) at 0, the first at −18700 and the last at 18700.
            page.rect.anchoredPosition = new(1100 * p - 18700, 0);
            for (int slot = 0; slot < SimpleLevelScene.PerPack; slot++)
            {
                // Zero-based level index across all packs: p = 2, slot = 3 gives n = 35, which is
                // level 36. It also indexes tiles, so Packs × PerPack must not exceed
                // NUMBER_OF_SIMPLE_LEVEL.
                int n = SimpleLevelScene.PerPack * p + slot;
                GameObject tile;
                // Having an entry in the list is what opens a level; its value only picks the
                // look. With the entries 3, 2, 0, levels 1 to 3 are open, level 3 without stars,
                // and level 4 is locked.
                if (n < open)
                {
                    int stars = Math.Clamp(data.listLevelStars[n], 0, 3);
                    tile = (stars switch { 1 => OneStarLv, 2 => TwoStarsLv, 3 => ThreeStarsLv, _ => UnlockLv }).Instantiate(page);
                    // Declared inside the loop so that each click handler keeps its own number;
                    // capturing p or slot instead would leave the handlers sharing the loops'
                    // final values.
                    int level = n + 1;
                    tile.GetComponent<ItemSetup>()!.setup(level, () => BtnLevelOnScrollViewOnClick(level));
                }
                else tile = LockLv.Instantiate(page);
                tile.name = "BtnLevel" + (n + 1);
                tile.rect.anchoredPosition = Vector2.Zero;
                tiles[n] = tile;
            }
            // Runs after the slot loop because the layout places the tiles, which until now all
            // sit at zero.
            page.GetComponent<GridLayout>()?.Layout();
            pages.Add(page);
        }

        if (GameCache.Instance.lastLevel)
        {
            PopupManager.Instance?.ShowPopup(PopupName.LastLevel);
            // Cleared once handled, so the popup is asked for on one visit only; this happens even
            // when there is no PopupManager.
            GameCache.Instance.lastLevel = false;
        }
    }

    protected override void Start() => BackKey.Push(this, BtnBackOnClick);

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnCoinChange, OnCoinChange);
        EventDispatcher.Instance.RemoveListener(EventID.OnPointChange, OnPointChange);
        // An exception while closing the popup is logged and goes no further, so it can't break
        // the teardown of the scene.
        try { PopupManager.Instance?.ForceClosePopup(); }
        catch (Exception e) { Log.Info("closing the popup with the level selection: " + e.Message); }
    }

    public void BtnBackOnClick()
    {
        MenuUi.ButtonSound();
        MenuUi.Go(SceneNames.MainMenu);
    }

    public void BtnLevelOnScrollViewOnClick(int level)
    {
        MenuUi.ButtonSound();
        // Level and mode are stored before the scene change, so they are already in place when
        // GamePlay loads.
        GameCache.Instance.simpleLevelSelected = level;
        GameCache.Instance.mode = 1;
        MenuUi.Go(SceneNames.GamePlay);
    }

    public void BtnAddCoinOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.AddCoin);
    }

    public void BtnSound() => MenuUi.ButtonSound();

    void OnCoinChange(object? param) => StartCoroutine(MenuUi.coinChangeEffect(txtCoins, MenuUi.Payload(param)));

    void OnPointChange(object? param)
    {
        StartCoroutine(MenuUi.coinChangeEffect(txtPoints, MenuUi.Payload(param)));
        // A change of points can also bring an achievement, so besides the counting label this
        // passes on the banner's picture and an action that leads to the main menu.
        Achievements.Announce(outsideMainMenu: true, achievement, () => MenuUi.Go(SceneNames.MainMenu));
    }
}
