using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Game.Services;

namespace Drovak.Desktop;

/// <summary>
/// The online world of this app: the game's server that hosts the rooms (the named one, or the embedded
/// one, started the first time something online is asked for) and the clients of its accounts, rankings,
/// friends, requests and pushes, all on one account session of this profile.
/// </summary>
internal sealed class OnlineSetup : IAsyncDisposable
{
    private OnlineSetup(OnlineServer server, OnlineSession session, EngineLog log, IAccountSignIn computer)
    {
        Server = server;
        Session = session;
        Social = new OnlineSocialClient(session, log, ComputerAccountSignIn.DisplayName(Environment.UserName));
        Leaderboard = new OnlineLeaderboard(session);
        AccountSignIn = new OnlineAccountSignIn(computer, session);
        Push = new OnlinePush(session, log);
        Social.SignedIn = Push.Connect;
    }

    public OnlineServer Server { get; }

    public OnlineSession Session { get; }

    public OnlineSocialClient Social { get; }

    public OnlineLeaderboard Leaderboard { get; }

    public OnlineAccountSignIn AccountSignIn { get; }

    public OnlinePush Push { get; }

    /// <param name="remote">The server named on the command line; null plays on the embedded one.</param>
    /// <param name="startEmbedded">Starts the embedded server (any thread); it reports its address through <see cref="OnlineServer.Started"/>.</param>
    public static OnlineSetup Create(Uri? remote, Action startEmbedded, ISecureStore secrets, EngineLog log)
    {
        var server = remote is { } url ? OnlineServer.At(url) : OnlineServer.Embedded(startEmbedded);
        return new OnlineSetup(server, new OnlineSession(server, secrets, log), log, ComputerAccountSignIn.ForThisComputer());
    }

    /// <summary>Tables connect to the rooms as this profile's account.</summary>
    public void SeatTablesAsAccount(RoomClientFactory rooms) => rooms.AccessToken = name => Session.TableTokenAsync(name);

    public async ValueTask DisposeAsync()
    {
        await Push.DisposeAsync().ConfigureAwait(false);
        Session.Dispose();
    }
}
