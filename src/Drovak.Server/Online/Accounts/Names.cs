using System.Globalization;

namespace Drovak.Server.Online.Accounts;

/// <summary>What a public name or a sign-in name may be, and the key names are looked up by.</summary>
internal static class Names
{
    public const int MaxLength = 20;

    /// <summary>A sign-in name may be longer: a computer account's user id is a 32-character hash.</summary>
    public const int MaxSignInLength = 64;

    public const string Guest = "Guest";

    /// <summary>The name trimmed, or a problem saying what is wrong with it.</summary>
    public static string Check(string? name, string what, int maxLength = MaxLength)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0 || trimmed.Length > maxLength)
            throw OnlineProblem.Invalid($"{what} must be 1 to {maxLength} characters.");
        foreach (var c in trimmed)
        {
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                throw OnlineProblem.Invalid($"{what} must not hold control or format characters.");
        }
        return trimmed;
    }

    public static string Key(string name) => name.Trim().ToUpperInvariant();
}
