using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>Board sounds that count what was asked for.</summary>
sealed class CountingSounds : IBoardSounds
{
    public int pipe, valve, waterStarts, waterStops, blocked;
    public void PlayBlocked() => blocked++;
    public void PlayPipeSound() => pipe++;
    public void PlayValveSound() => valve++;
    public void PlayWater() => waterStarts++;
    public void StopWater() => waterStops++;
}

/// <summary>
/// A numbered level's board on the headless host, built from a level text. Each fixture starts
/// a fresh bus and run state; the settings store is fresh too unless the board is "come back to".
/// </summary>
sealed class BoardFixture
{
    public readonly HeadlessHost host;
    public readonly SimpleModeController game;
    public readonly CountingSounds sounds = new();
    public readonly List<EventID> posted = new();

    BoardFixture(string levelText, int level, int? stars, SettingsStore? store)
    {
        host = new HeadlessHost(store: store);
        BoardSounds.Current = sounds;
        foreach (var id in new[] { EventID.PipeAnimationStart, EventID.PipeAnimationEnd, EventID.SkipAnimation })
            EventDispatcher.Instance.RegisterListener(id, _ => posted.Add(id));

        var root = new GameObject("Board");
        root.rect.Stretch();
        var zone = new GameObject("PlayZone", root);
        zone.rect.Place(0.5f, 0.5f, 0, 0, 1000, 1400);
        game = root.AddComponent<SimpleModeController>();
        game.playZone = zone.rect;
        game.pipes = PieceTemplates.Create();
        game.rotateSpeed = 540;
        game.readLevel = resource => LevelFile.Parse(levelText, resource);

        GameCache.Instance.simpleLevelSelected = level;
        if (stars is int s) GameData.Instance.listLevelStars[level - 1] = s;
        game.loadLevelData();
        game.setupLevel();
    }

    /// <summary>A level opened for the first time (fresh store), or with <paramref name="stars"/> already earned.</summary>
    public static BoardFixture Open(string levelText, int level = 2, int? stars = null) => new(levelText, level, stars, null);

    /// <summary>The same level opened again in a new run, on the store <paramref name="before"/> left.</summary>
    public static BoardFixture ComeBack(BoardFixture before, string levelText, int level = 2) =>
        new(levelText, level, null, before.Store);

    /// <summary>The level opened in a new run on <paramref name="store"/>, as it stands.</summary>
    public static BoardFixture OnStore(SettingsStore store, string levelText, int level = 2) => new(levelText, level, null, store);

    public SettingsStore Store { get { host.Enter(); return SettingsStore.Current; } }

    public GameObject Piece(int i, int j) => game.PieceAt(i, j) ?? throw new InvalidOperationException($"no piece at {i},{j}");
    public PipeProperties Props(int i, int j) => Piece(i, j).GetComponent<PipeProperties>()!;
    public int Rotation(int i, int j) => Props(i, j).rotation;
    public Animator Animator(int i, int j) => Piece(i, j).GetComponent<Animator>()!;
    public Animator ValveWheel => game.valve!.Find("Valve")!.GetComponent<Animator>()!;
    public Animator ValveBackground => game.valve!.Find("Valve_bg")!.GetComponent<Animator>()!;

    /// <summary>The picture's turn, in clockwise quarter turns, 0 to 3.</summary>
    public static float PictureQuarters(GameObject piece)
    {
        float q = -piece.rect.rotation / 90f;
        return ((q % 4) + 4) % 4;
    }

    /// <summary>Lets the build's turns finish, then sets a piece's rotation and picture outright.</summary>
    public void Set(int i, int j, int rotation) => Assert.True(Moves.Apply(game, new Move(i, j, rotation)), $"no piece at {i},{j}");

    /// <summary>Every piece of the first <paramref name="count"/> solution lines set to its rotation (all when null).</summary>
    public void Solve(int? count = null)
    {
        host.Step(30);
        Moves.ApplyAll(game, game.moves.Take(count ?? game.moves.Length));
    }

    public bool IsLocked(int i, int j) => Piece(i, j).GetComponent<Button>() is { enabled: false };

    /// <summary>A one-row level: valve, <paramref name="n"/> − 2 straight pipes, tank; solution lines in path order.</summary>
    public static string Row(int n, int starTime = 30)
    {
        var lines = new List<string> { starTime.ToString(), "1", n.ToString(), "51" };
        for (int j = 1; j < n - 1; j++) lines.Add("10");
        lines.Add("63");
        lines.Add(n.ToString());
        lines.Add("0 0 1");
        for (int j = 1; j < n - 1; j++) lines.Add($"0 {j} 1");
        // The tank stands at 3; its line says 1, so a hint that touched it would show.
        lines.Add($"0 {n - 1} 1");
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// 3×3 with a crossing the water passes twice: valve (0,1) down through the crossing (1,1),
    /// round three elbows, back through the crossing from the right, into the tank at (1,0).
    /// Bottom-left and the top corners are empty.
    /// </summary>
    public const string Crossing =
        "30\r\n3\r\n3\r\n" +
        "70\r\n52\r\n70\r\n" +
        "61\r\n30\r\n20\r\n" +
        "70\r\n20\r\n20\r\n" +
        "6\r\n0 1 2\r\n1 1 0\r\n2 1 0\r\n2 2 3\r\n1 2 2\r\n1 0 1\r\n";

    /// <summary>3×3: valve top left, straight pipes along the top row to the tank top right; the six cells below are off the path.</summary>
    public const string TopRow =
        "30\n3\n3\n" +
        "51\n10\n63\n" +
        "20\n10\n40\n" +
        "30\n20\n10\n" +
        "3\n0 0 1\n0 1 1\n0 2 3\n";
}
