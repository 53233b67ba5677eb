using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;

namespace Drovak.Desktop;

/// <summary>
/// The social network and leaderboard of this machine: one database in the data folder that every
/// profile shares, so players on this computer are each other's friends and see each other's pictures.
/// </summary>
internal static class SocialSetup
{
    public static SocialNetworkClient Create(string dataFolder, ISecureStore secrets, EngineLog log) =>
        new(new SocialService(Path.Combine(dataFolder, SocialService.FileName)), secrets, log, ComputerAccountSignIn.DisplayName(Environment.UserName));
}
