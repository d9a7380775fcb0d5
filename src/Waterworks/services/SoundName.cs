namespace Waterworks.Services;

/// <summary>The named sound effects; each value indexes <see cref="AudioManager.sounds"/>.</summary>
public enum SoundName
{
    BUTTON = 0,
    COIN_DECREASE = 1,
    COIN_REWARD = 2,
    WINNING_POPUP = 3,
    WATER = 4,
}
