namespace Waterworks.Popups;

/// <summary>The popup that <see cref="PopupManager.ShowPopup"/> opens.</summary>
public enum PopupName
{
    DailyReward = 0,
    PlayServices = 1,
    Rate = 2,
    Achievement = 3,
    AddCoin = 4,
    PassLevel = 5,
    NextLevel = 6,
    LastLevel = 7,
}

/// <summary>Keys of a popup's callback map.</summary>
public enum PopupButtonEvent
{
    ClosePressed = 0,
    DayOnDailyRewardPressed = 1,
    NotNowOnRatePressed = 3,
    RateOnRatePressed = 4,
    CoinOnAchievementPressed = 5,
    WatchVideoMoreCoinPressed = 6,
    WatchVideo10TimesCoinPressed = 7,
    ShareFacebookPressed = 8,
    NextLevelPressed = 9,
    /// <summary>Runs once the popup has finished opening.</summary>
    OnPopupDisplayed = 11,
}

/// <summary>Keys of a popup's settings map; every value is an integer.</summary>
public enum PopupSettingType
{
    /// <summary>Stars of the finished level, 1 to 3.</summary>
    PassLevelImageType = 0,
    /// <summary>Coin cost of the hint the player could not pay.</summary>
    AddCoinType = 1,
}

/// <summary>What every popup does: open, close, and the two ends of its animations.</summary>
public interface IPopup
{
    void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings);
    void Close();
    void OnDisplayed();
    void OnClosed();
}
