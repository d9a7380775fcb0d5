using System.Text.RegularExpressions;
using Xunit;

namespace Waterworks.Tests;

/// <summary>The engine knows nothing of the game, and only the window backend knows Raylib.</summary>
public class ArchitectureTests
{
    static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Waterworks.slnx"))) return Path.Combine(d.FullName, "src", "Waterworks");
        throw new DirectoryNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    static IEnumerable<(string file, string text)> Sources(string under) =>
        Directory.EnumerateFiles(Path.Combine(SourceRoot(), under), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(f => (Path.GetRelativePath(SourceRoot(), f), File.ReadAllText(f)));

    static readonly Regex GameNamespace = new(@"\bWaterworks\.(Board|Progress|Scenes|Services|Popups|Online|Platform)\b");

    [Fact]
    public void NoEngineFileNamesAGameNamespace()
    {
        var offenders = Sources("engine").Where(s => GameNamespace.IsMatch(s.text)).Select(s => s.file).ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void OnlyTheWindowBackendUsesRaylib()
    {
        static bool Backend(string file) =>
            Path.GetDirectoryName(file) == "engine" && Regex.IsMatch(Path.GetFileName(file), @"^(Window|Raylib)\w*\.cs$");
        var offenders = Sources(".").Where(s => !Backend(s.file) && s.text.Contains("Raylib_cs")).Select(s => s.file).ToList();
        Assert.Empty(offenders);
        Assert.Contains(Sources(".").Where(s => Backend(s.file)), s => s.text.Contains("Raylib_cs"));
    }
}
