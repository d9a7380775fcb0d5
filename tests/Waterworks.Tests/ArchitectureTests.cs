/*
 * Guards the project boundaries from three sides: the references recorded in the compiled
 * assemblies, the server's build output, and the text of the engine and game sources. The last two
 * checks find their folders through RepoRoot, so they need the repository around the test
 * binaries, and the output check also needs the server to have been built first.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Waterworks.Tests;

/// <summary>
/// The compiler holds the boundaries between the assemblies; this keeps their references from
/// growing back, and Raylib inside the engine's window backend.
/// </summary>
public class ArchitectureTests
{
    static string RepoRoot()
    {
        // Climbs from the test binaries' folder until one holds the solution file; Parent is null
        // above the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Waterworks.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The compiler records only references the code uses, so an unused project reference does not
    /// show here. The ordinal sort fixes the order the expected arrays must follow.
    /// </summary>
    static string[] OurReferences(Assembly a) =>
        a.GetReferencedAssemblies().Select(r => r.Name!).Where(n => n.StartsWith("Waterworks", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void EachAssemblyReferencesOnlyWhatItMay()
    {
        Assert.Equal(["Raylib-cs"], OurReferences(typeof(Waterworks.Engine.Engine).Assembly));
        Assert.Empty(OurReferences(typeof(ScoreRules).Assembly));
        Assert.Equal(["Waterworks.Rules"], OurReferences(typeof(Waterworks.Server.ServerOptions).Assembly));
        // The game starts the server as a process of its own, never as a library.
        Assert.Equal(["Waterworks.Engine", "Waterworks.Rules"], OurReferences(typeof(Waterworks.Progress.GameData).Assembly));
    }

    [Fact]
    public void TheServersBuildCarriesNoGameAssetNorWindowLibrary()
    {
        // The server's own dependency list, as its build and publish copy it.
        var deps = Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "Waterworks.Server", "bin"), "Waterworks.Server.deps.json", SearchOption.AllDirectories).ToList();
        // Without a build under bin the loop would run zero times and pass.
        Assert.NotEmpty(deps);
        foreach (var file in deps)
        {
            var text = File.ReadAllText(file);
            Assert.DoesNotContain("Raylib", text);
            // The opening quote and the slash pin this to the game's own entry; a bare name would
            // also match Waterworks.Server.
            Assert.DoesNotContain("\"Waterworks/", text);
            Assert.DoesNotContain("Waterworks.Engine", text);
            var dir = Path.GetDirectoryName(file)!;
            Assert.False(Directory.Exists(Path.Combine(dir, "assets")), $"{dir} holds the game's assets");
            Assert.Empty(Directory.EnumerateFiles(dir, "libraylib*", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void OnlyTheWindowBackendUsesRaylib()
    {
        // WindowHost.cs would pass, Window.Input.cs would not, as \w* stops at the dot.
        static bool Backend(string file) => Regex.IsMatch(Path.GetFileName(file), @"^(Window|Raylib)\w*\.cs$");
        var sources = new[] { "Waterworks.Engine", "Waterworks" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", p), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                .Select(f => (project: p, file: f, text: File.ReadAllText(f))))
            .ToList();
        var offenders = sources.Where(s => s.text.Contains("Raylib_cs") && !(s.project == "Waterworks.Engine" && Backend(s.file))).Select(s => s.file).ToList();
        Assert.Empty(offenders);
        // Keeps the empty offenders list meaningful: if the searched text no longer matched the
        // backend, the check above would pass for nothing.
        Assert.Contains(sources, s => s.project == "Waterworks.Engine" && Backend(s.file) && s.text.Contains("Raylib_cs"));
    }
}
