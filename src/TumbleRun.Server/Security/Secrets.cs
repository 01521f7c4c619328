using System.Security.Cryptography;
using System.Text;

namespace TumbleRun.Server.Security;

/// <summary>Random tokens and device secrets, and the hashes under which they are kept. Both
/// carry 256 random bits, so a plain SHA-256 is enough to keep them from being read back out
/// of the store.</summary>
public static class Secrets
{
    /// <summary>A new random value as URL-safe base64 text (43 characters).</summary>
    public static string NewValue() => Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    /// <summary>Compares a presented value with a kept hash in constant time.</summary>
    public static bool Matches(string presented, byte[] keptHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(presented), keptHash);

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
