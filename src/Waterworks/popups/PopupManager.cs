using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Popups;

/// <summary>
/// Opens the game's popups, one at a time (a request while one is open is dropped), and its
/// notification banner, which is independent of them.
/// </summary>
public sealed class PopupManager : Component
{

    public static PopupManager? Instance => Live<PopupManager>.Instance;

    // ---- set when built ----
    public IPopup? popupDailyReward, popupPlayServices, popupRate, popupAchievement, popupAddCoin, popupPassLevel, popupNextLevel, popupLastLevel;
    public GameObject? go_DailyReward, go_PlayServices, go_Rate, go_Achievement, go_AddCoin, go_PassLevel, go_NextLevel, go_LastLevel;
    public Notification notification = null!;
    public GameObject go_Notification = null!;

    IPopup? activePopup;
    bool showing;

    public bool Showing => showing;
    public IPopup? ActivePopup => activePopup;

    protected override void Awake()
    {
        Live<PopupManager>.Claim(this);
        EventDispatcher.Instance.RegisterListener(EventID.OnPopupClosed, OnPopupClosed);
        // Taps on the board turn nothing while a popup is open.
        GameController.PopupShowing = () => Instance is { showing: true };
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnPopupClosed, OnPopupClosed);
        Live<PopupManager>.Release(this);
    }

    public void ShowPopup(PopupName name, Dictionary<PopupButtonEvent, Action>? list_actions = null, Dictionary<PopupSettingType, object>? list_settings = null)
    {
        if (showing) return;
        var (popup, go) = Lookup(name);
        if (popup is null || go is null)
        {
            Log.Info($"popup {name} is not part of this build; request dropped");
            return;
        }
        showing = true;
        list_actions ??= new();
        go.SetActive(true);
        activePopup = popup;
        popup.Show(list_actions, list_settings);
    }

    public (IPopup? popup, GameObject? go) Lookup(PopupName name) => name switch
    {
        PopupName.DailyReward => (popupDailyReward, go_DailyReward),
        PopupName.PlayServices => (popupPlayServices, go_PlayServices),
        PopupName.Rate => (popupRate, go_Rate),
        PopupName.Achievement => (popupAchievement, go_Achievement),
        PopupName.AddCoin => (popupAddCoin, go_AddCoin),
        PopupName.PassLevel => (popupPassLevel, go_PassLevel),
        PopupName.NextLevel => (popupNextLevel, go_NextLevel),
        PopupName.LastLevel => (popupLastLevel, go_LastLevel),
        _ => (null, null),
    };

    /// <summary>Puts a popup built elsewhere into its slot; its panel should start hidden.</summary>
    public void Attach(PopupName name, IPopup popup, GameObject go)
    {
        switch (name)
        {
            case PopupName.DailyReward: (popupDailyReward, go_DailyReward) = (popup, go); break;
            case PopupName.PlayServices: (popupPlayServices, go_PlayServices) = (popup, go); break;
            case PopupName.Rate: (popupRate, go_Rate) = (popup, go); break;
            case PopupName.Achievement: (popupAchievement, go_Achievement) = (popup, go); break;
            case PopupName.AddCoin: (popupAddCoin, go_AddCoin) = (popup, go); break;
            case PopupName.PassLevel: (popupPassLevel, go_PassLevel) = (popup, go); break;
            case PopupName.NextLevel: (popupNextLevel, go_NextLevel) = (popup, go); break;
            case PopupName.LastLevel: (popupLastLevel, go_LastLevel) = (popup, go); break;
        }
    }

    /// <summary>Shows the banner; a banner already up is replaced, its timer with it.</summary>
    public void ShowNotification(string content, Picture? image, float duration, Action? action)
    {
        if (go_Notification.activeSelf) go_Notification.SetActive(false);
        go_Notification.SetActive(true);
        notification.Show(content, image, duration, action);
    }

    /// <summary>Asks the open popup to close, as a program would: no sound, no callback.</summary>
    public void ClosePopup() => activePopup?.Close();

    /// <summary>Hides the open popup at once; nothing is posted and no callback runs.</summary>
    public void ForceClosePopup()
    {
        activePopup?.OnClosed();
        showing = false;
    }

    public void OnPopupClosed(object? param)
    {
        showing = false;
        activePopup = null;
    }

    /// <summary>
    /// Builds the manager under <paramref name="parent"/> (the popup layer's root): every popup
    /// on its own hidden panel, and the banner above them.
    /// </summary>
    public static PopupManager Create(GameObject parent)
    {
        var go = new GameObject("PopupManager", parent);
        go.rect.Stretch();
        var popups = new GameObject("Popups", go);
        popups.rect.Stretch();
        var banner = Notification.Build(go);
        var m = go.AddComponent(new PopupManager { go_Notification = banner.gameObject, notification = banner });
        foreach (var (name, popup) in new (PopupName, Popup)[]
        {
            (PopupName.Rate, PopupRate.Build(popups)),
            (PopupName.AddCoin, PopupAddCoin.Build(popups)),
            (PopupName.PassLevel, PopupPassLevel.Build(popups)),
            (PopupName.NextLevel, PopupNextLevel.Build(popups)),
            (PopupName.LastLevel, PopupLastLevel.Build(popups)),
        })
            m.Attach(name, popup, popup.gameObject);
        return m;
    }
}
