/*
 * Follows an invitation from the creator's room-code panel to the friend's stored request. A
 * SocialService on a temporary database holds both accounts, and the host's table gets a client
 * signed in as Ann before the panel is used. The test taps through the visible nodes as a player
 * would, then reads the request back from the service as Bob.
 */
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Social;
using Drovak.Game.Table;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Table;

/// <summary>The room-code panel's INVITE of a signed-in creator: the friends he picks get the room code as a request.</summary>
public sealed class InviteFromTableTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each run its own database, so accounts left by another run cannot
    /// show up among the friends.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "drovak-table-invite-" + Guid.NewGuid().ToString("N"));

    public InviteFromTableTests() => LongLived.Reset();

    public void Dispose()
    {
        LongLived.Reset();
        // Pooled SQLite connections keep the database file open, which can make the delete below
        // fail, so they are closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_signed_in_creator_sends_the_room_code_to_the_friend_he_picks_and_is_told_it_went()
    {
        var service = new SocialService(Path.Combine(folder, SocialService.FileName));
        var bob = service.SignIn(null, "Bob");
        using var rig = new TableRig(4, 0, 43);
        var host = rig.AddHuman("Host", headless: false, t =>
        {
            var social = new SocialNetworkClient(service, new MemorySecureStore(), t.engine.Log, "Ann", background: false);
            social.LogInWithReadPermissions(_ => { });
            LeaderBoardManager.Ensure(t.engine).social = social;
        }, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
        rig.RunFor(0.5);
        // The room's name is the code that friends type in, and it exists only after the run above
        // has created the room.
        var code = host.Table.roomClient!.RoomName!;
        Node Shown(string name) => host.Engine.Shown(name);

        PrivateMatchTests.Tap(rig, host, Shown("InviteFriends"));
        rig.RunFor(0.1);
        var picker = SocialDialog.Showing(host.Engine)!;
        Assert.Single(picker.friends, f => f.Id == bob.UserId);
        PrivateMatchTests.Tap(rig, host, Shown("Friend 0"));
        PrivateMatchTests.Tap(rig, host, Shown("SendButton"));
        rig.RunFor(0.1);

        Assert.Null(SocialDialog.Showing(host.Engine));
        // Looked up under Bob's id, which shows that the request was addressed to him and not
        // merely that the dialog closed.
        var request = service.Request(service.LatestRequest(bob.UserId)!, bob.UserId)!;
        Assert.Equal((code, TableManager.MATCH_REQUEST_MESSAGE, TableManager.MATCH_REQUEST_TITLE), (request.Data, request.Message, request.Title));
        Assert.Equal(TableManager.MATCH_REQUEST_SENT, host.Table.Private.shareManager!.notice!.text);
    }
}
