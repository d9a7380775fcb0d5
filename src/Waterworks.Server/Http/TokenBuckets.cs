using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Waterworks.Server.Http;

/// <summary>
/// Token buckets in one fixed table indexed by a hash of the key, refilled from the elapsed time
/// when they are asked: no lock shared by all requests, no timer walking every bucket, and
/// nothing allocated per request, which at a million devices mattered for the collector. Two
/// keys whose hashes meet in a slot take turns owning it; a newcomer starts with a full bucket.
/// </summary>
public sealed class TokenBuckets
{
    const int Stripes = 1024;

    [StructLayout(LayoutKind.Auto)]
    struct Slot
    {
        public ulong Owner; // hash of the key, 0 when empty
        public double Tokens;
        public long Last;
    }

    readonly Slot[] slots;
    readonly int slotBits;
    readonly object[] stripes = Enumerable.Range(0, Stripes).Select(_ => new object()).ToArray();
    readonly TimeProvider clock;

    public TokenBuckets(int slotBits, TimeProvider clock)
    {
        this.slotBits = slotBits;
        slots = new Slot[1 << slotBits];
        this.clock = clock;
    }

    /// <summary>Takes <paramref name="count"/> tokens, or says how long until there are that many (and takes none).</summary>
    public bool TryTake(string kind, string key, double burst, double perSecond, double count, out TimeSpan retryAfter) =>
        Use(kind, key, burst, perSecond, count, take: true, out retryAfter);

    /// <summary>Whether <paramref name="count"/> tokens are there, taking none.</summary>
    public bool Has(string kind, string key, double burst, double perSecond, double count, out TimeSpan retryAfter) =>
        Use(kind, key, burst, perSecond, count, take: false, out retryAfter);

    bool Use(string kind, string key, double burst, double perSecond, double count, bool take, out TimeSpan retryAfter)
    {
        ulong owner = Hash(kind, key) | 1; // never 0, which marks an empty slot
        int index = (int)(owner >> (64 - slotBits));
        long now = clock.GetTimestamp();
        lock (stripes[index & (Stripes - 1)])
        {
            ref var slot = ref slots[index];
            if (slot.Owner != owner) slot = new Slot { Owner = owner, Tokens = burst, Last = now };
            else slot.Tokens = Math.Min(burst, slot.Tokens + clock.GetElapsedTime(slot.Last, now).TotalSeconds * perSecond);
            slot.Last = now;
            if (slot.Tokens >= count)
            {
                if (take) slot.Tokens -= count;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromSeconds((count - slot.Tokens) / Math.Max(perSecond, 1e-6));
            return false;
        }
    }

    static ulong Hash(string kind, string key)
    {
        Span<byte> buffer = stackalloc byte[512];
        int length = Encoding.UTF8.GetBytes(kind, buffer);
        length += Encoding.UTF8.GetBytes(key.AsSpan(0, Math.Min(key.Length, 128)), buffer[length..]);
        return XxHash3.HashToUInt64(buffer[..length]);
    }

    /// <summary>
    /// The client's address as one key: an IPv6 client usually holds a whole /64, so that is
    /// what counts as one address.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString();
    }
}
