using System.Security.Cryptography;
using System.Text;

namespace Stage.Crypto;

/// <summary>
/// HMAC-SHA256 over bytes (the class library's implementation). Keys and messages are the caller's
/// secrets: nothing here logs or keeps them.
/// </summary>
public static class HmacSha256
{
    public const int HASH_SIZE = 32;

    // Short texts are encoded on the stack; longer ones get a buffer of their own.
    private const int STACK_LIMIT = 512;

    /// <summary>Writes the 32-byte digest into <paramref name="outHash"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> inKey, ReadOnlySpan<byte> inMessage, Span<byte> outHash)
    {
        if (outHash.Length < HASH_SIZE)
            throw new ArgumentException("The digest needs " + HASH_SIZE + " bytes.", nameof(outHash));
        HMACSHA256.HashData(inKey, inMessage, outHash);
    }

    public static byte[] Hash(ReadOnlySpan<byte> inKey, ReadOnlySpan<byte> inMessage) => HMACSHA256.HashData(inKey, inMessage);

    /// <summary>The digest as 64 lower-case hexadecimal digits.</summary>
    public static string HashToHex(ReadOnlySpan<byte> inKey, ReadOnlySpan<byte> inMessage)
    {
        Span<byte> hash = stackalloc byte[HASH_SIZE];
        HMACSHA256.HashData(inKey, inMessage, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Key and message encoded as ASCII (a character outside it becomes "?"), digest as lower-case
    /// hexadecimal. An empty key is allowed and still signs.
    /// </summary>
    public static string HashAsciiToHex(string inKey, string inMessage)
    {
        ArgumentNullException.ThrowIfNull(inKey);
        ArgumentNullException.ThrowIfNull(inMessage);
        Span<byte> key = inKey.Length <= STACK_LIMIT ? stackalloc byte[inKey.Length] : new byte[inKey.Length];
        Span<byte> message = inMessage.Length <= STACK_LIMIT ? stackalloc byte[inMessage.Length] : new byte[inMessage.Length];
        Encoding.ASCII.GetBytes(inKey, key);
        Encoding.ASCII.GetBytes(inMessage, message);
        string hex = HashToHex(key, message);
        // The key's bytes do not outlive the call.
        CryptographicOperations.ZeroMemory(key);
        return hex;
    }
}
