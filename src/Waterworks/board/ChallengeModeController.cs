using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Board;

/// <summary>
/// The daily challenge: the chosen level of today's set, built afresh every time, nothing of
/// the board saved, three stars for every pass.
/// </summary>
public sealed class ChallengeModeController : GameController
{
    public int[,] m_pipes = new int[0, 0];
    /// <summary>The daily set and the player's day this board was dealt on: a solve after midnight counts for that day.</summary>
    public int playedSet;
    public string playedDate = "";

    public override void loadLevelData()
    {
        playedSet = GameData.Instance.dayOfDailyChallenge;
        playedDate = DailyRules.DateText(DateOnly.FromDateTime(GameData.Now.Date));
        var path = LevelFile.DailyPath(GameCache.Instance.challengeLevelSelected, playedSet);
        if (readLevelFile(path) is { } data) m_pipes = data.Codes;
    }

    public override void setupLevel()
    {
        if (loadError != null) return;
        resetBoardState();
        if (row < 1) return;
        buildScrambledBoard(m_pipes);
    }

    public override int getStar() => 3;
}
