/*
 * Builds the main menu on top of the title art and runs it. Build creates the controller first,
 * hands its methods to the buttons as click handlers, and then attaches it to the root together
 * with the component that owns the back key. From there the controller follows the engine's
 * callbacks: Awake listens for point changes and starts music and fade, Start claims the focus and
 * picks an arrival popup, and OnDestroy ends the listening. Choices for the gameplay scene are
 * left in GameCache before the scene change is asked for, while the sound setting lives in
 * GameData.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;
using Picture = Waterworks.Popups.Picture;

namespace Waterworks.Scenes;

/// <summary>The scene "MainMenu": the hub, with its arrival popups and the back key that quits.</summary>
public static class MainMenuScene
{
    public static SceneMainMenuController Build()
    {
        var root = TitleArt.BuildTitle(SceneNames.MainMenu);
        if (root.Find("Showcase") is { } show)
        {
            // Smaller and higher, so the buttons fit above the ad banner; its loading dots sit behind Play.
            show.rect.anchoredPosition = new(0, 80);
            show.rect.localScale = new(0.8f, 0.8f);
        }
        // Created before the buttons because their handlers are bound to this instance. It joins
        // the root further down, so the object that gets the clicks is also the one that gets the
        // engine callbacks.
        var c = new SceneMainMenuController();
        // Big buttons are 130 high and stand 150 apart, which leaves 20 units between faces, 12 of
        // them taken by the lip. The last one ends at -615 and the round row starts at -650, so
        // there is no room for a fourth.
        MenuUi.BigButton(root, "BtnPlay", "PLAY", -250, MenuUi.ButtonFace, MenuUi.ButtonEdge, c.BtnPlayOnClick);
        MenuUi.BigButton(root, "BtnDaily", "DAILY CHALLENGE", -400, Color.Hex(0x3AA7E8), Color.Hex(0x1F6FA8), c.BtnDailyChallengeOnClick);
        MenuUi.BigButton(root, "BtnHelp", "HOW TO PLAY", -550, Color.Hex(0xF2A93B), Color.Hex(0xB8741A), c.BtnHelpOnClick);

        var face = Color.Hex(0x1C3F66);
        var edge = Color.Hex(0x0A2440);
        MenuUi.RoundButton(root, "BtnAchievement", new(-300, -715), 130, face, edge, DrawTrophy, c.BtnAchievementOnClick);
        MenuUi.RoundButton(root, "BtnPlayServices", new(-100, -715), 130, face, edge, DrawPodium, c.BtnPlayServicesOnClick);
        // One scratch array, captured by the draw callback, so redrawing does not create a new
        // one.
        var starBuf = new Vector2[11];
        MenuUi.RoundButton(root, "BtnRate", new(100, -715), 130, face, edge,
            (dl, r) => PieceArt.Star(dl, starBuf, r.center, r.width * 0.3f, PieceArt.Gold), c.BtnRateOnClick);
        // The sound flag is read inside the callback, so the icon follows a toggle at the next
        // draw with nothing to refresh.
        MenuUi.RoundButton(root, "BtnSound", new(300, -715), 130, face, edge,
            (dl, r) => DrawSpeaker(dl, r, GameData.Instance.isSoundOn), c.BtnSoundOnClick);

        root.AddComponent(c);
        root.AddComponent<MenuManager>();
        return c;
    }

    static void DrawTrophy(DrawList dl, Rect r)
    {
        var m = r.center;
        // Angles run counterclockwise from the right: a half ring from 90 degrees bulges left, one
        // from -90 bulges right. Their open ends meet the cup, whose sides lie at -28 and 28.
        dl.Arc(m + new Vector2(-30, 14), 16, 90, 180, 7, PieceArt.Gold);
        dl.Arc(m + new Vector2(30, 14), 16, -90, 180, 7, PieceArt.Gold);
        dl.Rect(new Rect(m.X - 28, m.Y - 6, 56, 48), PieceArt.Gold, 18);
        dl.Rect(new Rect(m.X - 8, m.Y - 26, 16, 24), PieceArt.GoldDark);
        dl.Rect(new Rect(m.X - 26, m.Y - 38, 52, 14), PieceArt.Gold, 5);
    }

    static void DrawPodium(DrawList dl, Rect r)
    {
        var m = r.center;
        var c = Color.Hex(0x8FC7F0);
        // The bars share a base at -34 and differ in height, 40, 64 and 28, so second place stands
        // left of the gold bar and third place right of it.
        dl.Rect(new Rect(m.X - 44, m.Y - 34, 26, 40), c, 5);
        dl.Rect(new Rect(m.X - 13, m.Y - 34, 26, 64), PieceArt.Gold, 5);
        dl.Rect(new Rect(m.X + 18, m.Y - 34, 26, 28), c, 5);
    }

    static void DrawSpeaker(DrawList dl, Rect r, bool on)
    {
        // Shifted 12 to the left to balance the waves or the cross, which reach 50 units or more
        // to the right of this point.
        var m = r.center + new Vector2(-12, 0);
        var c = Color.White;
        dl.Rect(new Rect(m.X - 26, m.Y - 13, 20, 26), c, 4);
        dl.Polyline([m + new Vector2(-8, 13), m + new Vector2(12, 30), m + new Vector2(12, -30), m + new Vector2(-8, -13)], 4, 8, c);
        dl.Line(m + new Vector2(12, 30), m + new Vector2(12, -30), 8, c);
        if (on)
        {
            dl.Arc(m + new Vector2(16, 0), 22, -50, 100, 6, c);
            dl.Arc(m + new Vector2(16, 0), 38, -50, 100, 6, c);
        }
        else
        {
            dl.Line(m + new Vector2(26, 16), m + new Vector2(50, -16), 7, PieceArt.WheelRed);
            dl.Line(m + new Vector2(26, -16), m + new Vector2(50, 16), 7, PieceArt.WheelRed);
        }
    }
}

/// <summary>Starts the menu music, clears the fade, opens at most one popup on arrival, and answers the menu's buttons.</summary>
public sealed class SceneMainMenuController : Component
{
    /// <summary>The picture of the achievement banner.</summary>
    public Popups.Picture achievement = PopupArt.Trophy;

    protected override void Awake()
    {
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, OnPointChange);
        // The music and the fade start with the scene itself, as in the other scenes, so the
        // fade's state is right from the first moment the menu exists.
        Services.AudioManager.Instance?.changeBackground(0);
        LoadSceneManager.Instance?.OpenScene();
    }

    protected override void Start()
    {
        if (gameObject.Find("BtnPlay") is { } play) Focus.Claim(play);
        var cache = GameCache.Instance;
        var data = GameData.Instance;
        // A pending achievement wins over the daily reward, and its flag is cleared as it is shown
        // so that the next arrival does not repeat it.
        if (cache.showAchievement)
        {
            cache.showAchievement = false;
            PopupManager.Instance?.ShowPopup(PopupName.Achievement);
        }
        else if (!cache.firstGameLoad && !data.dailyRewardStatus && data.continueDay >= 1)
        {
            PopupManager.Instance?.ShowPopup(PopupName.DailyReward);
        }
        // Cleared after the checks, because the first arrival must still read it as true; that
        // holds the daily reward back until a later visit to the menu.
        cache.firstGameLoad = false;
    }

    protected override void OnDestroy()
    {
        // The dispatcher is a shared instance, so the listener has to be taken off before this
        // controller goes. It comes ahead of the popup call, whose exception is logged and goes no
        // further.
        EventDispatcher.Instance.RemoveListener(EventID.OnPointChange, OnPointChange);
        try { PopupManager.Instance?.ForceClosePopup(); }
        catch (Exception e) { Log.Info("closing the popup with the menu: " + e.Message); }
    }

    public void BtnPlayOnClick()
    {
        MenuUi.ButtonSound();
        MenuUi.Go(SceneNames.SimpleLevel);
    }

    public void BtnDailyChallengeOnClick()
    {
        MenuUi.ButtonSound();
        MenuUi.Go(SceneNames.ChallengeLevel);
    }

    public void BtnHelpOnClick()
    {
        MenuUi.ButtonSound();
        // How to play is level 1 in mode 0. Both values must be in the cache before the scene
        // change is requested.
        GameCache.Instance.simpleLevelSelected = 1;
        GameCache.Instance.mode = 0;
        MenuUi.Go(SceneNames.GamePlay);
    }

    public void BtnAchievementOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.Achievement);
    }

    public void BtnRateOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.Rate);
    }

    public void BtnPlayServicesOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.PlayServices);
    }

    /// <summary>Sound and music on or off, kept with the progress.</summary>
    public void BtnSoundOnClick()
    {
        var data = GameData.Instance;
        bool on = !data.isSoundOn;
        if (!on) MenuUi.ButtonSound(); // heard on the way out, and on the way back in below
        data.isSoundOn = on;
        Services.AudioManager.Instance?.setMute(!on);
        if (on) MenuUi.ButtonSound();
    }

    /// <summary>
    /// The event's payload is not used. The popup manager is looked up when the callback runs, not
    /// when the points change.
    /// </summary>
    void OnPointChange(object? param) => Achievements.Announce(outsideMainMenu: false, achievement, () => PopupManager.Instance?.ShowPopup(PopupName.Achievement));
}

/// <summary>The back key on the menu quits the game at once.</summary>
public sealed class MenuManager : Component
{
    protected override void Start() => BackKey.Push(this, Application.Quit);
}
