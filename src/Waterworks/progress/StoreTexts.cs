namespace Waterworks.Progress;

/// <summary>What the player is told when the saved progress is in trouble.</summary>
public static class StoreTexts
{
    /// <summary>While writes of the saved progress fail (or the store could not be read, so it is never written).</summary>
    public const string CANT_SAVE = "Your progress can't be saved right now.";
    /// <summary>After a store that could not be decoded was set aside at start.</summary>
    public const string STARTED_FRESH = "Your saved progress could not be read, so the game started fresh.";
    /// <summary>After single entries that could not be decoded were dropped at start, the rest kept.</summary>
    public const string PARTLY_RESET = "Some saved progress could not be read and was reset.";
}
