namespace Waterworks.Progress;

/// <summary>The sounds that saved progress plays; the audio service provides them.</summary>
public interface IGameSounds
{
    void PlayCoinReward();
    void PlayCoinDecrease();
}

/// <summary>Where saved progress sends the point total; the leaderboard service provides it.</summary>
public interface ILeaderboardSink
{
    /// <summary>Starts sending <paramref name="score"/>; no answer is awaited.</summary>
    void UpdateScore(int leaderboardId, int score);
}

sealed class SilentSounds : IGameSounds
{
    public static readonly SilentSounds Instance = new();
    public void PlayCoinReward() { }
    public void PlayCoinDecrease() { }
}

sealed class NoLeaderboard : ILeaderboardSink
{
    public static readonly NoLeaderboard Instance = new();
    public void UpdateScore(int leaderboardId, int score) { }
}
