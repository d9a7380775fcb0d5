namespace Waterworks.Board;

/// <summary>The sounds the board makes; the audio service plugs in, until then the board is silent.</summary>
public interface IBoardSounds
{
    void PlayPipeSound();
    void PlayValveSound();
    void PlayWater();
    void StopWater();
    /// <summary>The valve cannot open yet: a soft knock, quieter than a turn.</summary>
    void PlayBlocked() { }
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

    sealed class Plug { public IBoardSounds sounds = new Silent(); }

    public static IBoardSounds Current
    {
        get => Engine.Engine.World.Get(() => new Plug()).sounds;
        set => Engine.Engine.World.Get(() => new Plug()).sounds = value ?? new Silent();
    }
}
