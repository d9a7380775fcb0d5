/*
 * Holds a fixed table of country codes with display names, looked up by a linear scan, and a
 * separate check on player-entered names that does not use the table. Both are static and keep no
 * state between calls.
 */
namespace Waterworks.Rules;

/// <summary>The countries the game has a flag for, and the names it shows for them.</summary>
public static class Countries
{
    public static readonly (string code, string name)[] All =
    [
        ("AF", "Afghanistan"), ("DZ", "Algeria"), ("AR", "Argentina"), ("AT", "Austria"), ("BD", "Bangladesh"), ("BE", "Belgium"),
        ("BR", "Brazil"), ("CA", "Canada"), ("CN", "China"), ("CO", "Colombia"), ("CD", "DR Congo"), ("DK", "Denmark"),
        ("EG", "Egypt"), ("ET", "Ethiopia"), ("FI", "Finland"), ("FR", "France"), ("DE", "Germany"), ("IN", "India"),
        ("ID", "Indonesia"), ("IR", "Iran"), ("IQ", "Iraq"), ("IE", "Ireland"), ("IT", "Italy"), ("JP", "Japan"),
        ("KE", "Kenya"), ("MX", "Mexico"), ("MA", "Morocco"), ("MM", "Myanmar"), ("NL", "Netherlands"), ("NG", "Nigeria"),
        ("NO", "Norway"), ("PK", "Pakistan"), ("PH", "Philippines"), ("PL", "Poland"), ("RU", "Russia"), ("ZA", "South Africa"),
        ("KR", "South Korea"), ("ES", "Spain"), ("SD", "Sudan"), ("SE", "Sweden"), ("CH", "Switzerland"), ("TZ", "Tanzania"),
        ("TH", "Thailand"), ("TR", "Türkiye"), ("UG", "Uganda"), ("UA", "Ukraine"), ("GB", "United Kingdom"), ("US", "United States"),
        ("VN", "Vietnam"), ("YE", "Yemen"),
    ];

    /// <summary>
    /// The match is exact and case-sensitive. When no entry matches, Find returns a default tuple
    /// whose name is null, so the code itself comes back: "SE" gives "Sweden", "se" gives "se".
    /// </summary>
    public static string Name(string code) => Array.Find(All, c => c.code == code).name ?? code;

    /// <summary>A display name the network takes: 1 to 24 printable characters, not blank, no spaces at the ends.</summary>
    public static bool IsName(string s)
    {
        // The null test must come first, since Trim would throw on null.
        if (string.IsNullOrWhiteSpace(s) || s.Trim() != s) return false;
        // Counts Unicode scalar values, not chars, so an emoji stored as a surrogate pair adds
        // one.
        int n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            // Format covers invisible characters such as the zero-width joiner, so emoji sequences
            // built with it are refused.
            if (System.Text.Rune.IsControl(r) || System.Text.Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned) return false;
            // The 24th rune passes; a 25th ends the scan at once.
            if (++n > 24) return false;
        }
        return true;
    }
}
