using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>Tokens and codes: random, sent once, kept only as their SHA-256 (they carry enough entropy for that).</summary>
public static class Secrets
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string NewToken() => "qt_" + Base64Url(RandomNumberGenerator.GetBytes(32));
    public static string NewId(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>Eight characters without look-alikes (no 0/O, 1/I): easy to type from one screen into another.</summary>
    public static string NewLinkCode()
    {
        Span<char> c = stackalloc char[8];
        for (var i = 0; i < c.Length; i++) c[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(c);
    }

    /// <summary>The code as typed: case and spaces or dashes do not matter.</summary>
    public static string NormalizeCode(string code) =>
        new string(code.Where(ch => !char.IsWhiteSpace(ch) && ch != '-').ToArray()).ToUpperInvariant();

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A token has a fixed shape; anything else is refused before it reaches the database.</summary>
    public static bool LooksLikeToken(string? t) =>
        t is { Length: > 10 and <= 100 } && t.StartsWith("qt_", StringComparison.Ordinal) && t.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    public static bool KeyEquals(string? given, string? expected)
    {
        if (string.IsNullOrEmpty(given) || string.IsNullOrEmpty(expected)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Fixed-window counters kept in the database, so every server process counts the same hits.</summary>
public sealed class RateLimiter(Store store, TimeProvider time)
{
    /// <summary>True while the key stays within <paramref name="limit"/> hits per <paramref name="window"/>.</summary>
    public async Task<bool> AllowAsync(string key, int limit, TimeSpan window)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var length = (long)window.TotalMilliseconds;
        var hits = await store.HitAsync(key, now / length * length, now);
        return hits <= limit;
    }

    /// <summary>True when the key is already past <paramref name="limit"/> in this window (the check counts no hit).</summary>
    public async Task<bool> OverAsync(string key, int limit, TimeSpan window)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var length = (long)window.TotalMilliseconds;
        return await store.HitsAsync(key, now / length * length) >= limit;
    }

    /// <summary>
    /// The client's address as counted: the forwarded one only from a trusted proxy (set where the request is read),
    /// and an IPv6 address by its /64, the block one machine or home usually holds.
    /// </summary>
    public static string ClientKey(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }
}
