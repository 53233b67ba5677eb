namespace Drovak.Game.Profile;

/// <summary>
/// The stored avatar -1 means "my social-network picture", which only makes sense while signed in
/// there; every reader that finds -1 otherwise draws built-in avatar 0.
/// </summary>
public static class AvatarRule
{
    public const int PROFILE_PICTURE = -1;

    /// <summary>The avatar to draw for a stored value: -1 only while signed in, else 0 and up.</summary>
    public static int Effective(int stored, bool signedInToSocial) =>
        stored == PROFILE_PICTURE ? (signedInToSocial ? PROFILE_PICTURE : 0) : Math.Max(0, stored);

    /// <summary>True when the social-network picture should be fetched and shown.</summary>
    public static bool UsesProfilePicture(int stored, bool signedInToSocial) => Effective(stored, signedInToSocial) == PROFILE_PICTURE;
}
