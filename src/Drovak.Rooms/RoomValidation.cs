/*
 * Measures client input against a RoomLimits handed in with each call and answers with null or one
 * RoomError; no state is kept between calls. Tests run in order and the first failure is returned,
 * with the null test placed first so later tests can read the value. Checks of composite input
 * lean on the smaller ones: a profile goes through the nick name and property checks, while event
 * content and remote calls share the chat text check. CleanNickName is the exception, repairing a
 * name instead of refusing it. Messages are built through Invalid, so errors made here carry the
 * InvalidRequest code.
 */
using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// Checks of everything a client sends, shared by the room and its hosts. Each returns null when the input is
/// acceptable and otherwise an error saying what is wrong.
/// </summary>
public static class RoomValidation
{
    public static RoomError? CheckVersion(string? version, RoomLimits limits) =>
        CheckName(version, limits.MaxVersionLength, "version");

    public static RoomError? CheckRoomName(string? name, RoomLimits limits) =>
        CheckName(name, limits.MaxRoomNameLength, "room name");

    /// <summary>
    /// Both ends of each range are accepted. With the default limits 0 and 16 players pass and 17
    /// is refused, and an empty room may live from 0 to 600,000 ms.
    /// </summary>
    public static RoomError? CheckOptions(RoomOptions? options, RoomLimits limits)
    {
        if (options is null)
            return Invalid("room options are missing");
        if (options.MaxPlayers < 0 || options.MaxPlayers > limits.MaxMembers)
            return Invalid($"maximum players must be 0 (no limit) to {limits.MaxMembers}, not {options.MaxPlayers}");
        if (options.EmptyRoomTtlMs < 0 || options.EmptyRoomTtlMs > limits.MaxEmptyRoomTtlMs)
            return Invalid($"empty-room time to live must be 0 to {limits.MaxEmptyRoomTtlMs} ms, not {options.EmptyRoomTtlMs}");
        return null;
    }

    public static RoomError? CheckProfile(PlayerProfile? profile, RoomLimits limits)
    {
        if (profile is null)
            return Invalid("player profile is missing");
        // The properties are looked at only when the nick name passed, so a profile with both
        // wrong reports the nick name alone.
        return CheckNickName(profile.NickName, limits) ?? CheckProperties(profile.Properties, limits);
    }

    /// <summary>
    /// Refuses what CleanNickName would silently take out, using the same two character tests; a
    /// change to one should be weighed against the other. Surrounding spaces are not refused here.
    /// </summary>
    public static RoomError? CheckNickName(string? nickName, RoomLimits limits)
    {
        // An empty nick name is allowed: a player who never typed one still plays.
        if (nickName is null)
            return Invalid("nick name is missing");
        // Length comes before the character scans, so these never walk more than the permitted
        // number of characters.
        if (nickName.Length > limits.MaxNickNameLength)
            return Invalid($"nick name is longer than {limits.MaxNickNameLength} characters");
        if (HasControl(nickName, allowNewLine: false))
            return Invalid("nick name contains control characters");
        if (nickName.Any(IsInvisible))
            return Invalid("nick name contains invisible or direction-changing characters");
        return null;
    }

    /// <summary>
    /// A nick name as it may be shown: control characters, bidirectional overrides and isolates, zero-width
    /// and other invisible format characters taken out, surrounding spaces trimmed. Such characters can make
    /// one player look like another or turn the text around them backwards.
    /// </summary>
    public static string CleanNickName(string? nickName)
    {
        if (string.IsNullOrEmpty(nickName))
            return "";
        var kept = new System.Text.StringBuilder(nickName.Length);
        foreach (var ch in nickName)
        {
            if (!char.IsControl(ch) && !IsInvisible(ch))
                kept.Append(ch);
        }
        // Trimming has to come last: a zero-width space followed by " Ann" becomes " Ann" in the
        // loop and only then "Ann". Trimmed first, the leading space would survive, because a
        // zero-width space is not white space to Trim. A name made up only of removed characters
        // ends as an empty string.
        return kept.ToString().Trim();
    }

    // Format characters (bidirectional marks, overrides and isolates, zero-width spaces and joiners, the byte-order mark).
    private static bool IsInvisible(char ch) => char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format;

    public static RoomError? CheckProperties(IReadOnlyDictionary<string, string>? properties, RoomLimits limits)
    {
        // Properties are optional, so null passes just as an empty dictionary does.
        if (properties is null)
            return null;
        foreach (var (key, value) in properties)
        {
            // The key is matched by the comparer of the limits' set, which is ordinal by default,
            // so "Pic" does not pass for "pic". An unknown key is client text and is shortened for
            // the message; the later messages can show the key whole because it is known by then.
            if (key is null || !limits.PropertyKeys.Contains(key))
                return Invalid($"player property \"{Shorten(key)}\" is not one the game uses");
            if (value is null)
                return Invalid($"player property \"{key}\" has no value");
            if (value.Length > limits.MaxPropertyValueLength)
                return Invalid($"player property \"{key}\" is longer than {limits.MaxPropertyValueLength} characters");
            if (HasControl(value, allowNewLine: false))
                return Invalid($"player property \"{key}\" contains control characters");
        }
        return null;
    }

    /// <summary>
    /// The secret is optional, so null passes, but one that is given must fit the range: 16 to 128
    /// characters by default. The message states the range and leaves the secret out.
    /// </summary>
    public static RoomError? CheckCreatorSecret(string? secret, RoomLimits limits)
    {
        if (secret is null)
            return null;
        if (secret.Length < limits.MinCreatorSecretLength || secret.Length > limits.MaxCreatorSecretLength)
            return Invalid($"creator secret must be {limits.MinCreatorSecretLength} to {limits.MaxCreatorSecretLength} characters");
        return null;
    }

    public static RoomError? CheckEventCode(int code, RoomLimits limits) =>
        code < 0 || code > limits.MaxEventCode ? Invalid($"event code must be 0 to {limits.MaxEventCode}, not {code}") : null;

    /// <summary>
    /// Kind names the one field that may be filled, and content with anything in another field is
    /// refused. Unused fields must be null, or 0 for Int and CustomType; an empty array or empty
    /// text already counts as filled.
    /// </summary>
    public static RoomError? CheckContent(EventContent? content, RoomLimits limits)
    {
        if (content is null)
            return Invalid("event content is missing");
        var c = content;
        // Int itself is left out of this test, so the two kinds that use it can differ: Int 5
        // passes for kind Int but is refused for kind None.
        var onlyInt = c.Ints is null && c.Text is null && c.Texts is null && c.Custom is null && c.CustomType == 0;
        switch (c.Kind)
        {
            case ContentKind.None:
                return onlyInt && c.Int == 0 ? null : Invalid("event content of kind none carries a value");
            case ContentKind.Int:
                return onlyInt ? null : Invalid("integer event content carries other values");
            case ContentKind.IntArray:
                if (c.Ints is null || c.Int != 0 || c.Text is not null || c.Texts is not null || c.Custom is not null || c.CustomType != 0)
                    return Invalid("integer array event content is malformed");
                return c.Ints.Length > limits.MaxIntArrayLength
                    ? Invalid($"integer array holds more than {limits.MaxIntArrayLength} values")
                    : null;
            case ContentKind.Text:
                if (c.Text is null || c.Int != 0 || c.Ints is not null || c.Texts is not null || c.Custom is not null || c.CustomType != 0)
                    return Invalid("text event content is malformed");
                return CheckText(c.Text, limits);
            case ContentKind.TextArray:
                if (c.Texts is null || c.Int != 0 || c.Ints is not null || c.Text is not null || c.Custom is not null || c.CustomType != 0)
                    return Invalid("text array event content is malformed");
                if (c.Texts.Length > limits.MaxTextArrayLength)
                    return Invalid($"text array holds more than {limits.MaxTextArrayLength} texts");
                foreach (var t in c.Texts)
                {
                    if (t is null)
                        return Invalid("text array holds a missing text");
                    if (t.Length > limits.MaxTextArrayItemLength)
                        return Invalid($"a text of the array is longer than {limits.MaxTextArrayItemLength} characters");
                    if (HasControl(t, allowNewLine: false))
                        return Invalid("a text of the array contains control characters");
                }
                return null;
            case ContentKind.Custom:
                // CustomType is not tested here because the next check decides it, against the
                // registered codes.
                if (c.Custom is null || c.Int != 0 || c.Ints is not null || c.Text is not null || c.Texts is not null)
                    return Invalid("custom event content is malformed");
                if (!limits.CustomTypeCodes.Contains(c.CustomType))
                    return Invalid($"custom type {c.CustomType} is not registered");
                return c.Custom.Length > limits.MaxCustomBytes
                    ? Invalid($"custom content is longer than {limits.MaxCustomBytes} bytes")
                    : null;
            default:
                return Invalid($"unknown event content kind {(int)c.Kind}");
        }
    }

    /// <summary>Chat text: bounded, and no control characters but line breaks.</summary>
    public static RoomError? CheckText(string? text, RoomLimits limits)
    {
        if (text is null)
            return Invalid("text is missing");
        if (text.Length > limits.MaxTextLength)
            return Invalid($"text is longer than {limits.MaxTextLength} characters");
        if (HasControl(text, allowNewLine: true))
            return Invalid("text contains control characters");
        return null;
    }

    public static RoomError? CheckRemoteCall(RemoteCallRequest? call, RoomLimits limits)
    {
        if (call is null)
            return Invalid("remote call is missing");
        if (call.Method is null || !limits.RemoteCalls.TryGetValue(call.Method, out var count))
            return Invalid($"remote call \"{Shorten(call.Method)}\" is not one the game makes");
        // An enum variable can hold any number of its underlying type, so a target that is not a
        // declared value has to be caught here.
        if (!Enum.IsDefined(call.Target))
            return Invalid($"unknown remote call target {(int)call.Target}");
        // Missing arguments count as zero, so a call taking none may send null or an empty array.
        // With the default table, LeftPlayerHandleEvent passes with 3 or 4 and with 2 fails as
        // "takes 3 to 4 arguments, not 2".
        var n = call.Args?.Length ?? 0;
        if (n < count.Min || n > count.Max)
        {
            var expected = count.Min == count.Max ? $"{count.Min}" : $"{count.Min} to {count.Max}";
            return Invalid($"remote call \"{call.Method}\" takes {expected} arguments, not {n}");
        }
        // Only null means that no text came. An empty string goes on to the checks below, so a
        // method that takes no text refuses even that.
        if (call.Text is null)
            return null;
        if (call.Method == limits.TextRemoteCall)
            return CheckText(call.Text, limits);
        if (call.Method == limits.SeatSecretRemoteCall)
            return CheckSeatSecret(call.Text, limits);
        return Invalid($"remote call \"{call.Method}\" takes no text");
    }

    /// <summary>A seat secret as the room makes them: base64url characters only, bounded.</summary>
    public static RoomError? CheckSeatSecret(string secret, RoomLimits limits)
    {
        if (secret.Length == 0 || secret.Length > limits.MaxSeatSecretLength)
            return Invalid($"seat secret must be 1 to {limits.MaxSeatSecretLength} characters");
        foreach (var ch in secret)
        {
            // Padding "=" and the "+" and "/" of ordinary base64 are refused too.
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
                return Invalid("seat secret holds characters a secret never has");
        }
        return null;
    }

    private static RoomError? CheckName(string? name, int maxLength, string what)
    {
        if (string.IsNullOrEmpty(name))
            return Invalid($"{what} is missing");
        if (name.Length > maxLength)
            return Invalid($"{what} is longer than {maxLength} characters");
        if (HasControl(name, allowNewLine: false))
            return Invalid($"{what} contains control characters");
        // Trim only cuts at the ends, so an unchanged length proves there was nothing to cut;
        // spaces inside a name are fine. A name of blanks alone passes the empty test above and is
        // stopped here.
        if (name.Trim().Length != name.Length)
            return Invalid($"{what} starts or ends with white space");
        return null;
    }

    private static bool HasControl(string text, bool allowNewLine)
    {
        foreach (var ch in text)
        {
            // The exception covers the line feed only: a carriage return or a tab is refused even
            // where new lines are allowed.
            if (char.IsControl(ch) && !(allowNewLine && ch == '\n'))
                return true;
        }
        return false;
    }

    // Echoing a long hostile value back into an error or a log helps nobody.
    private static string Shorten(string? text)
    {
        if (text is null)
            return "";
        // At most 43 characters result: the first 40 and three dots. Control characters are then
        // replaced one for one, so the length given to string.Create stays exact and a key with
        // line breaks cannot split a log line.
        var cut = text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "...");
        return string.Create(cut.Length, cut, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
                span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    internal static RoomError Invalid(string message) => new(RoomErrorCode.InvalidRequest, message);
}
