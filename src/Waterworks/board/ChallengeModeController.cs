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

    public override void loadLevelData()
    {
        var path = LevelFile.DailyPath(GameCache.Instance.challengeLevelSelected, GameData.Instance.dayOfDailyChallenge);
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
