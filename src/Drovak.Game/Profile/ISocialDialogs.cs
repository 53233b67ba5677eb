using Drovak.Engine.Core;

namespace Drovak.Game.Profile;

/// <summary>A friend the player may send a request to: another account of this machine.</summary>
public sealed record SocialFriend(string Id, string FirstName);

/// <summary>
/// The social network's own dialogs, shown over whatever scene asked: the friend picker of an app
/// request and the confirmation of a post. Each answers exactly once, on the main thread; closing
/// the dialog (or the scene going away under it) answers "cancelled".
/// </summary>
public interface ISocialDialogs
{
    /// <summary>Lets the player choose 1 to <paramref name="most"/> of <paramref name="friends"/>; null when cancelled.</summary>
    void PickFriends(GameEngine? engine, IReadOnlyList<SocialFriend> friends, int most, string title, string message, Action<IReadOnlyList<string>?> done);

    /// <summary>Shows the post as it will appear; true when the player posts it.</summary>
    void ConfirmPost(GameEngine? engine, string title, string description, string link, Action<bool> done);
}
