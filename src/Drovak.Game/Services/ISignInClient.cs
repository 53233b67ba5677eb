namespace Drovak.Game.Services;

/// <summary>
/// The sign-in providers (the social network, Apple, guest). No build has one yet: its operations
/// and its client come with sign-in, and until then every player is a guest.
/// </summary>
public interface ISignInClient
{
}
