/*
 * Follows a player's picture from the avatar preference to the seats at a table. The first test
 * checks the text that ProfilePicture puts in the "pic" room property: the social user id, or
 * "Empty:" and the slot number. The second seats a signed-in player and a guest at one table over
 * a shared social service, then checks the sprite keys each client ends up showing.
 */
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Table;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

public sealed class SeatPictureTests
{
    [Theory]
    [InlineData(-1, true, "social")]
    [InlineData(-1, false, "Empty:-1")]
    [InlineData(3, true, "Empty:3")]
    [InlineData(0, false, "Empty:0")]
    public void The_room_property_pic_names_the_social_account_only_while_signed_in_with_the_profile_picture(int avatar, bool signedIn, string expected)
    {
        // The signed-out -1 row still gives "Empty:-1", and slot 3 wins over the account even
        // while signed in.
        using var folder = new TempFolder("pic");
        var social = new SocialNetworkClient(new SocialService(folder.File(SocialService.FileName)), new MemorySecureStore(), new Drovak.Engine.Core.EngineLog { Sink = null }, "Ann", background: false);
        if (signedIn)
        {
            social.LogInWithReadPermissions(_ => { });
        }
        var pic = ProfilePicture.PicProperty(avatar, social);
        // "social" in the rows only marks the case, since the real id is known only after signing
        // in.
        Assert.Equal(expected == "social" ? social.UserId : expected, pic);
        // Guards the social row, where an empty user id would equal itself and pass the check
        // above.
        Assert.NotEmpty(pic);
    }

    [Fact]
    public void A_signed_in_players_picture_reaches_the_other_players_seat_and_their_own()
    {
        using var folder = new TempFolder("seat");
        var service = new SocialService(folder.File(SocialService.FileName));
        using var rig = new TableRig(2, 250, 3);
        SocialNetworkClient? annSocial = null;
        // Ann's account and avatar -1 are set up while her client is being configured, and the
        // client is kept so her id can be read later.
        var ann = rig.AddHuman("Ann", headless: false, configure: t =>
        {
            annSocial = new SocialNetworkClient(service, new MemorySecureStore(), t.engine.Log, "Ann", background: false);
            annSocial.LogInWithReadPermissions(_ => { });
            t.engine.Prefs.SetInt("avatar", -1);
            LeaderBoardManager.Ensure(t.engine).social = annSocial;
        });
        ann.AutoPlay = false;
        rig.RunFor(0.2);
        // Bob's app has the same social network, but he plays as a guest.
        var bob = rig.AddHuman("Bob", headless: false,
            configure: t => LeaderBoardManager.Ensure(t.engine).social = new SocialNetworkClient(service, new MemorySecureStore(), t.engine.Log, "Bob", background: false));
        bob.AutoPlay = false;

        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 10), "the game did not start");
        var annId = annSocial!.UserId;
        Assert.NotEmpty(annId);
        // At either client's table, view 1 is the opponent's seat. The picture is given up to 2
        // seconds, as it may arrive after the game has started.
        Assert.True(rig.RunUntil(() => bob.Table.playerViews[1].pic?.sprite?.key.StartsWith("social:" + annId, StringComparison.Ordinal) == true, 2),
            "Ann's picture did not reach her seat at Bob's table: " + bob.Table.playerViews[1].pic?.sprite?.key + " pic=" + bob.Table.getRoomPlayer(ann.Table.joinedPlayerId)?.GetProperty("pic") + " id=" + annId);
        Assert.True(bob.Table.playerViews[1].pic!.node.activeSelf);
        Assert.StartsWith("social:" + annId, ann.Table.profilePic!.sprite!.key, StringComparison.Ordinal);
        // Bob is a guest: his built-in avatar at Ann's table.
        Assert.StartsWith("avatar:", ann.Table.playerViews[1].pic!.sprite!.key, StringComparison.Ordinal);
    }
}
