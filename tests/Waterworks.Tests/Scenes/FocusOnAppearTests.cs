using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>
/// Where the keyboard focus goes when a popup or a screen appears: on its main button, never
/// on the ad banner that stays across screens.
/// </summary>
public class FocusOnAppearTests
{
    /// <summary>A returning player with level 2 open, today's reward taken, and house ads that always fill.</summary>
    static MenuHost WithBanner()
    {
        var m = MenuHost.Returning(() =>
        {
            var d = GameData.Instance;
            d.listLevelStars.Clear();
            d.listLevelStars.Add(3);
            d.listLevelStars.Add(0);
            d.unlockLevel = 2;
            d.dailyRewardStatus = true;
        });
        m.host.Enter();
        var ads = AdManager.Instance!;
        ((HouseAds)ads.service).fillRate = 1;
        ads.ShowNewBanner();
        ads.ShowInterstitial(null); // none loaded yet: this starts a load that fills
        m.host.StepUntil(() => ads.isBannerShowing() && ads.interstitial!.IsLoaded(), 600, "the banner and an interstitial");
        return m;
    }

    [Fact]
    public void AfterAnInterstitialClosedWithEscapeTheResultPopupHasTheFocusAndEnterGoesOn()
    {
        var m = WithBanner();
        m.Cache.simpleLevelSelected = 2;
        m.Cache.mode = 1;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(0.6f);
        Assert.Equal(BoardKeyboard.FirstFocus(m.Board.game), Focus.Current); // the board took it, not the banner

        m.Press(Key.Down);
        m.SolveWithKeys();
        var ads = (HouseAds)AdManager.Instance!.service;
        m.host.StepUntil(() => ads.OnScreen != null, 3000, "the interstitial after the level");
        m.host.StepSeconds(ads.interstitialCloseAfter + 0.5f);
        m.Press(Key.Escape);
        var result = m.Result();
        m.host.Step(3);
        Assert.Equal("BtnNext", Focus.Current?.name);
        Assert.Same(result, Focus.Current!.GetComponentInParent<PopupPassLevel>());

        m.Press(Key.Enter);
        m.host.StepSeconds(1);
        Assert.Equal(SceneNames.GamePlay, SceneManager.ActiveScene); // the next level, not the daily challenge
        Assert.Equal("3", m.Label("TxtLevel"));
    }

    [Fact]
    public void AfterEachSceneChangeTheRingIsOnTheScreensMainButtonNotOnTheBanner()
    {
        var m = WithBanner();
        m.Press(Key.Down);
        Assert.Equal("BtnPlay", Focus.Current?.name);
        m.Press(Key.Enter);
        m.Arrive(SceneNames.SimpleLevel);
        m.host.Step(3);
        Assert.Equal("BtnLevel2", Focus.Current?.name);

        m.Press(Key.Escape);
        m.Arrive(SceneNames.MainMenu);
        m.host.Step(3);
        Assert.Equal("BtnPlay", Focus.Current?.name);

        // Tab walks every button and reaches the banner last.
        var seen = new List<string>();
        for (int i = 0; i < 12 && !seen.Contains("HouseBanner"); i++)
        {
            m.Press(Key.Tab);
            seen.Add(Focus.Current!.name);
        }
        Assert.Equal("HouseBanner", seen[^1]);
        Assert.True(seen.Count > 4, string.Join(", ", seen));
    }

    [Fact]
    public void AKeyPressedWhileAPopupIsStillOpeningShowsTheRingOnItsMainButtonOnceItCanBeReached()
    {
        var m = WithBanner();
        PopupManager.Instance!.ShowPopup(PopupName.PassLevel, null, new() { [PopupSettingType.PassLevelImageType] = 3 });
        m.host.Step(2);
        m.Press(Key.Down); // only the banner could take it now
        Assert.NotEqual("HouseBanner", Focus.Current?.name);
        m.host.StepUntil(() => PopupManager.Instance.ActivePopup is Popup { isShow: true }, 600, "the result displayed");
        m.host.Step(2);
        Assert.True(Focus.Visible);
        Assert.Equal("BtnNext", Focus.Current?.name);
    }

    public static TheoryData<string, string> MainButtons() => new()
    {
        { nameof(PopupName.Rate), "BtnRate" },
        { nameof(PopupName.AddCoin), "BtnWatchVideo" },
        { nameof(PopupName.LastLevel), "BtnOk" },
        { nameof(PopupName.PlayServices), "BtnClose" },
        { nameof(PopupName.Achievement), "BtnClose" },
        { nameof(PopupName.NextLevel), "BtnNext" },
        { nameof(PopupName.PassLevel), "BtnNext" },
    };

    [Theory]
    [MemberData(nameof(MainButtons))]
    public void APopupOpenedOverAFocusedBannerTakesTheFocusOnItsMainButton(string popup, string main)
    {
        var m = WithBanner();
        m.Press(Key.Down);
        // The player has moved the ring onto the banner on purpose.
        Focus.Set(m.host.Find("HouseBanner"), show: true);
        var name = Enum.Parse<PopupName>(popup);
        PopupManager.Instance!.ShowPopup(name, null, name == PopupName.PassLevel ? new() { [PopupSettingType.PassLevelImageType] = 2 } : null);
        m.host.StepUntil(() => PopupManager.Instance.ActivePopup is Popup { isShow: true }, 600, popup + " displayed");
        m.host.Step(2);
        Assert.Equal(main, Focus.Current?.name);
        Assert.NotNull(Focus.Current!.GetComponentInParent<Popup>());
        Assert.True(Focus.Visible);

        // Closed again: the ring comes back to the screen's main button, not the banner.
        m.Press(Key.Escape);
        m.host.StepSeconds(0.6f);
        Assert.Equal("BtnPlay", Focus.Current?.name);
    }
}
