/*
 * Lets an ordinary member send chat and seat claims to be kept for later joiners, ten of each, and
 * then reads from a newcomer's grant what the room really kept. The newcomer joins last, because
 * its grant shows the calls kept up to that moment.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>What a member may keep for later joiners, asked for by a raw client as no table would.</summary>
public sealed class KeptCallTests
{
    [Fact]
    public async Task A_member_cannot_keep_chat_nor_fill_the_kept_calls_and_a_newcomer_gets_only_the_seat_claims()
    {
        await using var server = await SteppedServer.Start();
        await using var master = await RawClient.Connect(server.Url);
        await using var hoarder = await RawClient.Connect(server.Url);
        await using var newcomer = await RawClient.Connect(server.Url);
        Assert.NotNull((await master.Create("kept", maxPlayers: 5)).Grant);
        Assert.NotNull((await hoarder.Join("kept")).Grant);

        var answers = new List<RoomErrorCode?>();
        for (var i = 0; i < 10; i++)
        {
            answers.Add((await hoarder.Invoke(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest("sendMessage", RpcTarget.AllBuffered, [], new string('x', 400))))?.Code);
            answers.Add((await hoarder.Invoke(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [i, hoarder.Id])))?.Code);
        }
        // Each round adds the chat answer first and the claim answer second, so even positions are
        // chat and odd ones are claims.
        Assert.All(answers.Where((_, i) => i % 2 == 0), c => Assert.Equal(RoomErrorCode.NotAllowed, c));
        // Four of the ten claims are kept and six refused.
        Assert.Equal(4, answers.Where((_, i) => i % 2 == 1).Count(c => c is null));
        // The master's own claim is still kept.
        Assert.Null(await master.Invoke(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [9, master.Id])));

        var grant = (await newcomer.Join("kept")).Grant!;
        // The hoarder's four plus the master's one; no text among them means no chat.
        Assert.Equal(5, grant.BufferedCalls.Count);
        Assert.All(grant.BufferedCalls, c => Assert.Null(c.Text));
    }
}
