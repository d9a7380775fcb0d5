using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Sdk;

[assembly: Waterworks.Tests.RemoveScratch]

namespace Waterworks.Tests;

/// <summary>
/// Temporary folders that a test makes (its data directories, its stores), removed when the
/// test ends, passed or failed. Each folder belongs to the test that made it, so tests running
/// side by side never remove each other's.
/// </summary>
public static class Scratch
{
    sealed class Owner { public readonly ConcurrentBag<string> dirs = new(); }

    static readonly AsyncLocal<Owner?> current = new();

    /// <summary>A new empty folder "ww-<paramref name="name"/>-…" in the temporary directory, removed at the end of this test.</summary>
    public static string Dir(string name) => Keep(Directory.CreateTempSubdirectory("ww-" + name + "-").FullName);

    /// <summary>A path for a folder "ww-<paramref name="name"/>-…" not made yet, removed at the end of this test if it is made.</summary>
    public static string Path(string name) => Keep(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ww-" + name + "-" + Guid.NewGuid().ToString("N")));

    /// <summary>Removes <paramref name="dir"/> at the end of this test.</summary>
    public static string Keep(string dir)
    {
        // Outside a test (a fixture made for a whole class, say) the maker removes it.
        current.Value?.dirs.Add(dir);
        return dir;
    }

    internal static void Begin() => current.Value = new Owner();

    internal static void End()
    {
        if (current.Value is not { } owner) return;
        current.Value = null;
        foreach (var dir in owner.dirs)
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a child process may still hold a file a moment
        }
    }

    internal static bool Tracking => current.Value != null;
}

/// <summary>Gives every test of the assembly its own <see cref="Scratch"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class RemoveScratchAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => Scratch.Begin();
    public override void After(MethodInfo methodUnderTest) => Scratch.End();
}
