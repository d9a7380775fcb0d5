using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>A level button: its number and its click.</summary>
public sealed class ItemSetup : Component
{
    public Label text = null!;
    public Button button = null!;
    /// <summary>Stars shown on this tile (0 for an open level not yet passed).</summary>
    public int stars;
    public int level;

    public void setup(int level, Action action)
    {
        this.level = level;
        text.text = level.ToString();
        button.AddListener(action);
    }
}
