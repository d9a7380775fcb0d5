using System.Collections;
using Waterworks.Engine;

namespace Waterworks.Popups;

/// <summary>
/// A level's result popup: once "Show" ends, its middle and then its bottom part fade in, and
/// only then do its buttons answer.
/// </summary>
public abstract class ResultPopup : Popup
{
    protected override GameObject? MainButton => gameObject.FindDeep("BtnNext");

    public CanvasGroup middleGroup = null!, bottomGroup = null!;
    public Action? btn_Close_Callback, btn_Next_Callback, on_Displayed;

    public const float FADE_SPEED = 4f;

    protected void HideGroups()
    {
        foreach (var g in new[] { middleGroup, bottomGroup })
        {
            g.interactable = false;
            g.alpha = 0;
        }
    }

    protected void TakeCommon(Dictionary<PopupButtonEvent, Action> list_actions)
    {
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        btn_Next_Callback = Take(list_actions, PopupButtonEvent.NextLevelPressed);
        on_Displayed = Take(list_actions, PopupButtonEvent.OnPopupDisplayed);
    }

    public override void OnDisplayed()
    {
        on_Displayed?.Invoke();
        StartCoroutine(fadeInEffect(middleGroup, () => StartCoroutine(fadeInEffect(bottomGroup, () =>
        {
            isShow = true;
            middleGroup.interactable = true;
            bottomGroup.interactable = true;
        }))));
    }

    protected IEnumerator fadeInEffect(CanvasGroup target, Action EndCallback)
    {
        while (true)
        {
            if (target.alpha >= 1)
            {
                EndCallback();
                yield break;
            }
            target.alpha = Math.Min(1, target.alpha + FADE_SPEED * Time.deltaTime);
            yield return null;
        }
    }

    protected override void OnBack() => BtnCloseOnClick();

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);
    public void BtnNextOnClick() => Dismiss(btn_Next_Callback);

    /// <summary>A part of the card that fades as one; stretched over it so it can hold any of its buttons.</summary>
    protected static CanvasGroup Group(GameObject panel, string name)
    {
        var go = new GameObject(name, panel);
        go.rect.Stretch();
        return go.AddComponent<CanvasGroup>();
    }
}
