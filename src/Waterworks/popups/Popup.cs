using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Popups;

/// <summary>
/// The lifecycle every popup shares: "Show" plays and ends in <see cref="OnDisplayed"/>, buttons
/// answer only while <see cref="isShow"/>, <see cref="Close"/> frees the manager at once and
/// plays "Close", which ends in <see cref="OnClosed"/>. While open, the back key presses the
/// popup's close button.
/// </summary>
public abstract class Popup : Component, IPopup, IAnimationEvents
{
    /// <summary>The ends of the "Show" and "Close" clips.</summary>
    public bool OnAnimationEvent(string function, string? argument)
    {
        switch (function)
        {
            case nameof(OnDisplayed): OnDisplayed(); return true;
            case nameof(OnClosed): OnClosed(); return true;
            default: return false;
        }
    }

    /// <summary>Fully displayed: buttons respond.</summary>
    public bool isShow;
    public Animator animator = null!;
    BackHandler? back;

    public abstract void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings);

    /// <summary>What the back key does while this popup is open.</summary>
    protected abstract void OnBack();

    /// <summary>Starts the opening animation, on top of any popup still closing.</summary>
    protected void PlayShow()
    {
        gameObject.SetAsLastSibling();
        if (gameObject.GetComponent<CanvasGroup>() is { } g) g.blocksRaycasts = true;
        back?.Remove();
        back = BackKey.Push(this, OnBack, BackLayer.Popup);
        if (MainButton is { } main) Focus.Claim(main);
        animator.Play("Show", 0, 0);
    }

    /// <summary>Where the focus goes when this popup appears; read once its <c>Setup</c> has run.</summary>
    protected virtual GameObject? MainButton => gameObject.FindDeep("BtnClose");

    public virtual void Close()
    {
        isShow = false;
        back?.Remove();
        back = null;
        // The manager is free from here on; the fading card no longer stands in the way.
        if (gameObject.GetComponent<CanvasGroup>() is { } g) g.blocksRaycasts = false;
        EventDispatcher.Instance.PostEvent(EventID.OnPopupClosed, this, null);
        animator.Play("Close", 0, 0);
    }

    public virtual void OnDisplayed() => isShow = true;

    public virtual void OnClosed()
    {
        back?.Remove();
        back = null;
        gameObject.SetActive(false);
    }

    /// <summary>The common dismiss: only while displayed; the button sound, close, then the callback.</summary>
    protected void Dismiss(Action? callback)
    {
        if (!isShow) return;
        AudioManager.Instance?.Play(SoundName.BUTTON);
        Close();
        callback?.Invoke();
    }

    protected static Action? Take(Dictionary<PopupButtonEvent, Action> actions, PopupButtonEvent key) =>
        actions.TryGetValue(key, out var a) ? a : null;

    /// <summary>An integer setting, or null when it is not given or not a number.</summary>
    protected static int? Setting(Dictionary<PopupSettingType, object>? settings, PopupSettingType key)
    {
        if (settings is null || !settings.TryGetValue(key, out var v) || v is null) return null;
        try { return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return null; }
    }
}
