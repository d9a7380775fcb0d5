using System.Collections;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;

namespace Waterworks.Scenes;

/// <summary>
/// Development aid for --show-popup: opens one popup, or the banner, so it can be looked at. With
/// --play the board is solved and its water run first, so a result popup stands over a finished board.
/// </summary>
public sealed class ShowPopupForLook : Component
{
    public static readonly string[] Names = ["rate", "addcoin", "pass", "next", "last", "notification", "leaderboard"];
    public string what = "rate";

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Let the first scene arrive and its fade clear.
        for (int i = 0; i < 12; i++) yield return null;
        int stars = 3;
        if (what is "pass" or "next" && SceneManager.ActiveScene == SceneNames.GamePlay && FindBoard() is { } game && game.loadError == null)
        {
            for (int i = 0; i < 20; i++) yield return null;
            Moves.ApplyAll(game, game.moves);
            bool ended = false;
            void OnEnd(object? _) => ended = true;
            EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationEnd, OnEnd);
            game.OnValveClick();
            float waited = 0;
            while (!ended && waited < 30) { waited += Time.deltaTime; yield return null; }
            EventDispatcher.Instance.RemoveListener(EventID.PipeAnimationEnd, OnEnd);
            stars = game.getStar();
        }
        var m = PopupManager.Instance;
        if (m is null) yield break;
        switch (what)
        {
            case "rate": m.ShowPopup(PopupName.Rate); break;
            case "addcoin": m.ShowPopup(PopupName.AddCoin); break;
            case "pass": m.ShowPopup(PopupName.PassLevel, null, new() { [PopupSettingType.PassLevelImageType] = stars }); break;
            case "next": m.ShowPopup(PopupName.NextLevel); break;
            case "last": m.ShowPopup(PopupName.LastLevel); break;
            case "leaderboard": m.ShowPopup(PopupName.PlayServices); break;
            case "notification": m.ShowNotification(PopupPassLevel.RewardText(25, 3), PopupArt.Coin, 30, null); break;
        }
    }

    static GameController? FindBoard()
    {
        foreach (var r in Engine.Engine.Current.Roots)
            foreach (var g in r.GetComponentsInChildren<GameController>())
                if (g.enabled) return g;
        return null;
    }
}
