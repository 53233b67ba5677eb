using System.Security.Cryptography;
using System.Text;

namespace Drovak.Server.Online.Data;

/// <summary>Random tokens and ids, and the one-way form high-entropy tokens are kept in.</summary>
internal static class Secrets
{
    /// <summary>A random token of <paramref name="bytes"/> bytes, base64url without padding.</summary>
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>A random id: 16 lower-case hex characters.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// The kept form of a token made by the server or a device (32 random bytes): SHA-256 is enough for those, as no
    /// guess can be tried against it; what a person chooses goes through the slow hash of <see cref="Accounts.SecretHasher"/>.
    /// </summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A code a person types: letters and digits that cannot be mistaken for one another.</summary>
    public static string NewCode(int length)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var chars = new char[length];
        for (var i = 0; i < length; i++)
            chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(chars);
    }

    public static bool IsBase64Url(string text) => text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
