using Microsoft.AspNetCore.Identity;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// What a person chooses as a secret is kept as ASP.NET Core Identity's hasher keeps passwords: PBKDF2 with
/// HMAC-SHA512, a random salt per secret and many iterations, so a stolen database is slow to guess against.
/// </summary>
internal static class SecretHasher
{
    private static readonly PasswordHasher<string> Hasher = new();

    public static string Hash(string secret) => Hasher.HashPassword(user: "", secret);

    public static bool Verify(string hash, string secret) =>
        Hasher.VerifyHashedPassword(user: "", hash, secret) is PasswordVerificationResult.Success or PasswordVerificationResult.SuccessRehashNeeded;
}
