using System.Security.Cryptography;
using System.Text;

namespace Troveline.Service.Auth;

/// <summary>Random ids and capabilities, and the one-way hash they are stored under.</summary>
public static class Secrets
{
    private const string IdAlphabet = "0123456789abcdefghjkmnpqrstvwxyz";

    /// <summary>A new opaque id: 20 characters of [0-9a-z] (100 random bits), safe in paths without escaping.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[20];
        RandomNumberGenerator.Fill(bytes);
        var chars = new char[20];
        for (var i = 0; i < chars.Length; i++) chars[i] = IdAlphabet[bytes[i] & 31];
        return new string(chars);
    }

    /// <summary>A new bearer token, session or viewing token: 256 random bits, base64url without padding.</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>SHA-256 as lower-case hex. Fine for high-entropy tokens; passwords and codes use <see cref="SlowHash"/>.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
