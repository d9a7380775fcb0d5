/*
 * Makes and checks signed access tokens without storing any of them: what Verify needs is in the
 * token itself and in the one key loaded at construction. A token is three parts joined by dots: a
 * fixed prefix, a base64url payload and a signature over that encoded payload. A different key
 * makes earlier tokens fail as badly signed and changes what DeriveKey returns.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Waterworks.Server.Social;

/// <summary>
/// Access tokens of the stand-in network: the user id and expiry, signed with HMAC-SHA256.
/// The key comes from the settings or is generated once into the data directory.
/// </summary>
public sealed class AccessTokens
{
    const string Prefix = "ww1";
    readonly byte[] key;
    readonly TimeProvider clock;
    readonly TimeSpan lifetime;

    public AccessTokens(IOptions<ServerOptions> options, TimeProvider clock)
    {
        this.clock = clock;
        lifetime = options.Value.TokenLifetime;
        key = LoadKey(options.Value);
    }

    static byte[] LoadKey(ServerOptions options)
    {
        // A configured key wins over the file. Bad base64 or a short key throws here, which the
        // start-up code turns into a refusal to start.
        if (!string.IsNullOrEmpty(options.SigningKey))
        {
            var given = Convert.FromBase64String(options.SigningKey);
            if (given.Length < 32) throw new InvalidOperationException("the signing key must be at least 32 bytes, base64-encoded");
            return given;
        }
        var path = Path.Combine(options.DataDir, "signing.key");
        if (File.Exists(path)) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var fresh = RandomNumberGenerator.GetBytes(32);
        // CreateNew throws if the file has appeared since the check above, so a key written
        // meanwhile is not replaced.
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Given at creation, so the file is at no moment readable by other users.
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, Encoding.ASCII, fileOptions)) file.Write(Convert.ToBase64String(fresh));
        return fresh;
    }

    public (string Token, DateTimeOffset Expires) Issue(string userId)
    {
        var expires = clock.GetUtcNow() + lifetime;
        // Base64url has no dots, so a token splits into three parts even if the user id contains
        // some.
        string payload = Base64Url.EncodeToString(Encoding.UTF8.GetBytes($"{userId}.{expires.ToUnixTimeSeconds()}"));
        return ($"{Prefix}.{payload}.{Sign(payload)}", expires);
    }

    /// <summary>The user a token belongs to, or the reason it is refused.</summary>
    public (string? UserId, string? Problem) Verify(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Prefix) return (null, "malformed token");
        // The signature covers the encoded text, so nothing is decoded before it matches.
        var expected = Encoding.ASCII.GetBytes(Sign(parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[2]))) return (null, "bad signature");
        string text;
        try { text = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])); }
        catch (FormatException) { return (null, "malformed token"); }
        // The last dot separates the expiry: "a.b.1700" gives user "a.b" and expiry 1700. An empty
        // user id is refused.
        int dot = text.LastIndexOf('.');
        if (dot <= 0 || !long.TryParse(text.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
            return (null, "malformed token");
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expiry) return (null, "expired token");
        return (text[..dot], null);
    }

    /// <summary>A key for another purpose, made from the signing key, so instances that share one share both.</summary>
    public byte[] DeriveKey(string purpose) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("waterworks/" + purpose));

    string Sign(string payload) => Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload)));
}
