namespace Waterworks.Progress;

/// <summary>The four money operations: each stores the new total, says so on the bus, and sounds or sends it.</summary>
public sealed partial class GameData
{
    sealed class Hooks
    {
        public IGameSounds sounds = SilentSounds.Instance;
        public ILeaderboardSink leaderboard = NoLeaderboard.Instance;
    }

    static Hooks Plugged => Engine.Engine.World.Get(() => new Hooks());

    public static IGameSounds Sounds
    {
        get => Plugged.sounds;
        set => Plugged.sounds = value ?? SilentSounds.Instance;
    }

    public void increaseCoin(int value)
    {
        coins += value;
        EventDispatcher.Instance.PostEvent(EventID.OnCoinChange, null, value);
        Sounds.PlayCoinReward();
    }

    /// <summary>Spends <paramref name="value"/> coins; false, with nothing changed, when the total cannot cover it.</summary>
    public bool decreaseCoin(int value)
    {
        if (coins < value) return false;
        coins -= value;
        EventDispatcher.Instance.PostEvent(EventID.OnCoinChange, null, -value);
        Sounds.PlayCoinDecrease();
        return true;
    }

    public void increasePoint(int value)
    {
        points += value;
        EventDispatcher.Instance.PostEvent(EventID.OnPointChange, null, value);
        SendScore();
    }

    public bool decreasePoint(int value)
    {
        if (points <= value) return false;
        points -= value;
        EventDispatcher.Instance.PostEvent(EventID.OnPointChange, null, null);
        SendScore();
        return true;
    }
}
