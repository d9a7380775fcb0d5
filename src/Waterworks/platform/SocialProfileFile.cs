using System.Text.Json;
using Waterworks.Engine;

namespace Waterworks.Platform;

/// <summary>A login of the social network, kept for later runs until its token expires.</summary>
sealed record StoredProfile(string id, string name, string country, string token, long expiresAt);

/// <summary>The kept login, in the data directory, readable by the user only.</summary>
sealed class SocialProfileFile(string dataDir)
{
    string? FilePath => string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, LocalSocialNetwork.ProfileFileName);

    public StoredProfile? Load()
    {
        if (FilePath is not { } path || !File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), SheetJson.Default.StoredProfile);
            if (p is { id.Length: > 0, name.Length: > 0, token.Length: > 0 }) return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        Log.Info($"{LocalSocialNetwork.ProfileFileName}: not a login; logged out");
        return null;
    }

    public void Save(StoredProfile p)
    {
        if (FilePath is not { } path) return;
        try
        {
            // The token is a credential: only the user may read it, and a crash never leaves half a file.
            PrivateFile.Write(path, fs => JsonSerializer.Serialize(fs, p, SheetJson.Default.StoredProfile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{LocalSocialNetwork.ProfileFileName}: cannot write ({e.Message}); the login lasts for this run only");
        }
    }

    public void Delete()
    {
        try { if (FilePath is { } path) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
