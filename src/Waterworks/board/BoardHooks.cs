namespace Waterworks.Board;

/// <summary>The sounds the board makes; the audio service plugs in, until then the board is silent.</summary>
public interface IBoardSounds
{
    void PlayPipeSound();
    void PlayValveSound();
    void PlayWater();
    void StopWater();
}

public static class BoardSounds
{
    sealed class Silent : IBoardSounds
    {
        public void PlayPipeSound() { }
        public void PlayValveSound() { }
        public void PlayWater() { }
        public void StopWater() { }
    }

    static IBoardSounds current = new Silent();

    public static IBoardSounds Current
    {
        get => current;
        set => current = value ?? new Silent();
    }
}
