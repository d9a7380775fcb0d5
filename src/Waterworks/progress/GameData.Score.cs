using Waterworks.Engine;

namespace Waterworks.Progress;

public sealed partial class GameData
{
    public static ILeaderboardSink Leaderboard
    {
        get => Plugged.leaderboard;
        set => Plugged.leaderboard = value ?? NoLeaderboard.Instance;
    }

    /// <summary>Pushes the point total to the leaderboard service after every change.</summary>
    void SendScore()
    {
        // A score that cannot be sent is dropped; the next change sends the new total again.
        try { Leaderboard.UpdateScore(GameConfig.LEADERBROAD_ID, points); }
        catch (Exception e) { Log.Info("score update failed: " + e.Message); }
    }
}
