using Waterworks.Engine;

namespace Waterworks.Progress;

public sealed partial class GameData
{
    /// <summary>The saved board of the newest unlocked level, restored when the player comes back to it.</summary>
    public sealed class LevelState
    {
        public static class PlayerPrefKey
        {
            public const string DURATION_SECS = "DS17";
            public const string TURN_COUNT = "TC18";
            public const string REMOVE_PIPE_COUNT = "RPC19";
            public const string CONSTRUCT_PIPE_COUNT = "CPC20";
            public const string LIST_PIPE_TYPES = "LPT21";
            public const string LIST_PIPE_ROTATIONS = "LPR22";
            public const string LIST_LENGTH = "LL23";
        }

        public static LevelState Instance { get; } = new();

        /// <summary>More cells than any board the level reader accepts; bounds a kept length of unknown origin.</summary>
        public const int MAX_KEPT_CELLS = 1024;
        /// <summary>The remove hint runs once a board; the construct hint reveals thirds.</summary>
        public const int MAX_REMOVE_USES = 1, MAX_CONSTRUCT_USES = 3;

        static StoredRange Stored => GameData.Instance.stored;

        LevelState() { }

        // Both lists share one length key; they are always filled together.
        public readonly ListInt listPipeTypes = new(PlayerPrefKey.LIST_PIPE_TYPES, PlayerPrefKey.LIST_LENGTH);
        public readonly ListInt listPipeRotations = new(PlayerPrefKey.LIST_PIPE_ROTATIONS, PlayerPrefKey.LIST_LENGTH);

        /// <summary>Play time so far; above 0 means a board is saved.</summary>
        public float durationSecs { get => Stored.Float(PlayerPrefKey.DURATION_SECS, 0, MAX_SECONDS); set => PlayerPrefs.SetFloat(PlayerPrefKey.DURATION_SECS, value); }
        public int turnCount { get => Stored.Int(PlayerPrefKey.TURN_COUNT, 0, int.MaxValue); set => PlayerPrefs.SetInt(PlayerPrefKey.TURN_COUNT, value); }
        public int removePipeCount { get => Stored.Int(PlayerPrefKey.REMOVE_PIPE_COUNT, 0, MAX_REMOVE_USES); set => PlayerPrefs.SetInt(PlayerPrefKey.REMOVE_PIPE_COUNT, value); }
        public int constructPipeCount { get => Stored.Int(PlayerPrefKey.CONSTRUCT_PIPE_COUNT, 0, MAX_CONSTRUCT_USES); set => PlayerPrefs.SetInt(PlayerPrefKey.CONSTRUCT_PIPE_COUNT, value); }

        /// <summary>A clock beyond this is no longer a play time (a thousand hours).</summary>
        const float MAX_SECONDS = 3_600_000;

        /// <summary>The stored length of the two lists as it is, for checking a kept board against its level.</summary>
        public int keptLength => PlayerPrefs.GetInt(PlayerPrefKey.LIST_LENGTH);

        /// <summary>Both lists set to <paramref name="cells"/> zeros, whatever length was kept before.</summary>
        public void NewLists(int cells)
        {
            Stored.NewValue(listPipeTypes, MAX_KEPT_CELLS, cells, 0);
            Stored.NewValue(listPipeRotations, MAX_KEPT_CELLS, cells, 0);
        }

        /// <summary>Empties the saved board.</summary>
        public void NewLevelState()
        {
            durationSecs = 0;
            constructPipeCount = 0;
            removePipeCount = 0;
            turnCount = 0;
            // The lists share their length key: bound it once for both before it is zeroed.
            int n = Stored.Length(listPipeTypes, MAX_KEPT_CELLS);
            Stored.Clear(listPipeTypes, n);
            Stored.Clear(listPipeRotations, n);
        }
    }
}
