namespace Waterworks.Engine;

public sealed class ResourceNotFoundException(string name)
    : Exception($"resource \"{name}\" not found")
{
    public string Resource { get; } = name;
}

/// <summary>Packaged resources under assets/, named without extension ("levels/simple/12").</summary>
public static class Resources
{
    static readonly string[] TextExtensions = [".txt", ""];
    static readonly string[] ImageExtensions = [".png", ""];

    sealed class Place { public string root = DefaultRoot; }

    public static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Where assets/ lives for the running engine; the folder beside the game's binaries unless set.</summary>
    public static string Root
    {
        get => Engine.HasCurrent ? Engine.World.Get(() => new Place()).root : DefaultRoot;
        set => Engine.World.Get(() => new Place()).root = value;
    }

    public static string LoadText(string name)
    {
        var path = Find(name, TextExtensions) ?? throw new ResourceNotFoundException(name);
        return File.ReadAllText(path);
    }

    public static bool TryLoadText(string name, out string text)
    {
        var path = Find(name, TextExtensions);
        text = path is null ? "" : File.ReadAllText(path);
        return path is not null;
    }

    /// <summary>Full path of an image resource, for the backend to decode.</summary>
    public static string ImagePath(string name) => Find(name, ImageExtensions) ?? throw new ResourceNotFoundException(name);

    public static bool Exists(string name) => Find(name, TextExtensions) is not null;
    public static bool ImageExists(string name) => Find(name, ImageExtensions) is not null;

    static string? Find(string name, string[] extensions)
    {
        // Resource names come from game data; keep them inside the assets folder.
        if (name.Length == 0 || name.Contains("..") || Path.IsPathRooted(name)) return null;
        foreach (var ext in extensions)
        {
            var p = Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
