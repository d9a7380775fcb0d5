using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Waterworks.Server.Social;

namespace Waterworks.Server.Http;

/// <summary>
/// The ids other players see: "p-" and a keyed hash of the player id. Stable for a player, the
/// same on every instance that shares the signing key, and useless as an identity: no route
/// takes one for a write, and a device id may not look like one.
/// </summary>
public sealed class PublicIds(AccessTokens tokens)
{
    public const string Prefix = "p-";
    readonly byte[] key = tokens.DeriveKey("public player ids");

    public string Of(string playerId)
    {
        Span<byte> input = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(playerId.Length, 256))];
        int length = Encoding.UTF8.GetBytes(playerId.AsSpan(0, Math.Min(playerId.Length, 256)), input);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(key, input[..length], hash);
        // 120 bits: no two players meet by chance.
        return Prefix + Base64Url.EncodeToString(hash[..15]);
    }
}
