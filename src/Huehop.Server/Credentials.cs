using System.Buffers.Text;
using System.Security.Cryptography;

namespace Huehop.Server;

/// <summary>
/// An install's credentials: a random player id and a random 32-byte secret. The server keeps only the
/// secret's SHA-256 hash; a leaked database therefore lets nobody sign in as a player. A request carries
/// them as <c>Authorization: Bearer &lt;player id&gt;.&lt;secret&gt;</c>, the secret in unpadded Base64url.
/// </summary>
public static class Credentials
{
    public const int SecretBytes = 32;
    public const string Scheme = "Bearer";

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));

    /// <summary>The hash stored for a secret, or null when the text is not a secret this server could have issued.</summary>
    public static byte[]? Hash(string secret)
    {
        if (secret.Length != Base64Url.GetEncodedLength(SecretBytes)) return null;
        Span<byte> raw = stackalloc byte[SecretBytes];
        if (!Base64Url.TryDecodeFromChars(secret, raw, out int written) || written != SecretBytes) return null;
        byte[] hash = SHA256.HashData(raw);
        CryptographicOperations.ZeroMemory(raw);
        return hash;
    }

    /// <summary>Splits an Authorization header's value into the player id and the secret.</summary>
    public static bool TryParseHeader(string? header, out string playerId, out string secret)
    {
        playerId = secret = "";
        // Schemes are case-insensitive in HTTP, so "bearer" is the same as "Bearer".
        if (header is null || header.Length <= Scheme.Length || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            || header[Scheme.Length] != ' ') return false;
        ReadOnlySpan<char> value = header.AsSpan(Scheme.Length + 1).Trim();
        int dot = value.IndexOf('.');
        if (dot <= 0 || dot == value.Length - 1) return false;
        if (!IsPlayerId(value[..dot])) return false;
        playerId = value[..dot].ToString();
        secret = value[(dot + 1)..].ToString();
        return true;
    }

    public static bool IsPlayerId(ReadOnlySpan<char> id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id) if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="storedHash"/>, in time that does not depend on where they differ.</summary>
    public static bool Matches(string secret, byte[]? storedHash)
    {
        byte[]? presented = Hash(secret);
        // Compare even when something is missing, so a wrong id costs the same time as a wrong secret.
        Span<byte> against = stackalloc byte[32];
        if (storedHash is { Length: 32 }) storedHash.CopyTo(against);
        bool same = CryptographicOperations.FixedTimeEquals(presented ?? new byte[32], against);
        return same && presented is not null && storedHash is { Length: 32 };
    }
}
