namespace Drovak.Game.Services;

/// <summary>What the second sign-in kind delivers: the user id, an e-mail (possibly empty), an identity token and a display name (possibly empty).</summary>
public sealed record AccountSignInArgs(string UserId, string Email, string IdentityToken, string DisplayName);

/// <summary>
/// The second way to sign in, beside the social network. It only hands over who the player is;
/// such players have no leaderboard record and keep their identity in the store.
/// </summary>
public interface IAccountSignIn
{
    /// <summary>Asks for the account; exactly one of the two completions runs, on the main thread.</summary>
    void SignIn(Action<AccountSignInArgs> onSignIn, Action<string> onError);
}
