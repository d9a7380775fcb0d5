using Waterworks.Engine;

namespace Waterworks.Online;

/// <summary>The packaged flag pictures of the countries.</summary>
public static class Flags
{
    /// <summary>Shown for a country with no flag of its own.</summary>
    public const string UNKNOWN_FLAG = "Flags/zz";

    /// <summary>The packaged flag of <paramref name="code"/>, or the unknown flag when there is none.</summary>
    public static string FlagImage(string? code)
    {
        if (code is { Length: 2 } && code.All(char.IsAsciiLetter) && Resources.ImageExists("Flags/" + code)) return "Flags/" + code;
        return UNKNOWN_FLAG;
    }
}
