/*
 * Tests the ways an account gains coins, experience and ranking points, and the checks on uploaded
 * pictures. Clients can reach rewards only through video tickets and posts; direct writes must be
 * refused, while the ledger service itself is called with a transaction to show how its keys work.
 * Amounts and daily caps are read from the running server's settings, so the expectations follow a
 * change of configuration. Each test uses a new player on the shared server, and after each reward
 * the balance or list is read back over HTTP to confirm what was stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests.Online;

/// <summary>What the server grants, and that nothing else can: forged writes, the ledger's keys, videos, caps, pictures.</summary>
public sealed class CreditTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Write verbs on the ranking and ledger routes, and on two paths built by hand beneath the
    /// common root, so that neighbouring paths are refused as well.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "POST", OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", RankingModes.AllTime)) },
        { "PUT", OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", RankingModes.Today)) },
        { "POST", OnlineRoutes.Ledger },
        { "PUT", OnlineRoutes.Ledger },
        { "POST", OnlineRoutes.Root + "/ledger/xp" },
        { "PATCH", OnlineRoutes.Root + "/rankings/last7days/players/me" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_clients_write_of_points_coins_or_experience_is_refused_and_changes_nothing(string method, string path)
    {
        await using var player = await server.NewPlayerAsync("Eve" + Guid.NewGuid().ToString("N")[..6]);
        var before = await OnlineServer.Read<BalanceAnswer>(await player.Http.GetAsync(OnlineRoutes.Ledger));
        // The body names the player's own account, so the refusal does not depend on trying to
        // credit someone else.
        var forged = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = new StringContent("{\"points\":5000000,\"xp\":5000000,\"coins\":5000000,\"accountId\":\"" + player.Id + "\"}", Encoding.UTF8, "application/json"),
        };
        Assert.Equal((HttpStatusCode.Forbidden, OnlineErrors.Forbidden), await OnlineServer.Refusal(await player.Http.SendAsync(forged)));
        Assert.Equal(before, await OnlineServer.Read<BalanceAnswer>(await player.Http.GetAsync(OnlineRoutes.Ledger)));
        // A new player has no ranking row, so 404 shows that the forged points did not create one.
        var rank = await player.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", RankingModes.AllTime), ("accountId", player.Id)));
        Assert.Equal(HttpStatusCode.NotFound, rank.StatusCode);
    }

    [Fact]
    public async Task A_grant_with_a_key_the_ledger_holds_adds_nothing()
    {
        await using var player = await server.NewPlayerAsync("Ida" + Guid.NewGuid().ToString("N")[..6]);
        var ledger = server.Server.Services.GetRequiredService<Ledger>();
        // The key is unique to this run, and the same grant object is used in all three rounds, so
        // nothing but the key's earlier use can stop the later ones.
        var grant = new Grant("test:" + Guid.NewGuid(), player.Id, GrantKinds.Table, 10, 30, Ranked: true);
        var added = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            // Each round has its own connection and commits its own transaction. The repeat must
            // therefore be recognised from what the database holds, not from state left in an open
            // transaction.
            await using var db = await server.Server.Services.GetRequiredService<OnlineDatabase>().ConnectAsync();
            await using var tx = await db.BeginTransactionAsync();
            added.Add(await ledger.GrantAsync(db, tx, grant));
            await tx.CommitAsync();
        }
        Assert.Equal([true, false, false], added);
        // Signed in with a method, the account began with the game's starting coins.
        Assert.Equal(new BalanceAnswer(TableBets.StartCoins + 10, 30), await OnlineServer.Read<BalanceAnswer>(await player.Http.GetAsync(OnlineRoutes.Ledger)));
        // The grant is marked as ranked, so its 30 experience also counts as 30 points. Three
        // counted grants would show 90.
        var rank = await OnlineServer.Read<RankRow>(await player.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", RankingModes.Today), ("accountId", player.Id))));
        Assert.Equal(30, rank.Points);
    }

    [Fact]
    public async Task A_video_ticket_pays_once_after_the_video_played_and_not_past_the_days_cap()
    {
        await using var player = await server.NewPlayerAsync();
        var coins = server.Settings.Online.VideoCoins;
        var ticket = await OnlineServer.Read<VideoTicketAnswer>(await player.Http.PostAsync(OnlineRoutes.VideoTickets, null));
        var reward = OnlineRoutes.Fill(OnlineRoutes.VideoReward, ("ticket", ticket.Ticket));
        // Claimed before the video could have played. The early attempt must not spend the ticket,
        // as the same one pays after the clock moves.
        Assert.Equal(425, (int)(await player.Http.PostAsync(reward, null)).StatusCode);
        // Exactly the minimum is enough; no extra second is needed.
        server.Time.Advance(server.Settings.Online.VideoMinimum);
        Assert.Equal(coins, (await OnlineServer.Read<GrantAnswer>(await player.Http.PostAsync(reward, null))).Coins);
        Assert.Equal((HttpStatusCode.Conflict, OnlineErrors.Conflict), await OnlineServer.Refusal(await player.Http.PostAsync(reward, null)));
        // Another player cannot take someone's ticket, nor a made-up one.
        await using var thief = await server.NewPlayerAsync();
        // Someone else's ticket gets the same answer as one that does not exist, so the reply does
        // not reveal that the ticket is real.
        Assert.Equal(HttpStatusCode.NotFound, (await thief.Http.PostAsync(reward, null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await player.Http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.VideoReward, ("ticket", "made-up")), null)).StatusCode);

        // One reward was already paid above, so the count starts at 1. With a cap of 5, rounds 1
        // to 4 pay and rounds 5 and 6 give 0, which makes five paid in total.
        for (var i = 1; i < server.Settings.Online.RewardsPerDay + 2; i++)
        {
            var next = await OnlineServer.Read<VideoTicketAnswer>(await player.Http.PostAsync(OnlineRoutes.VideoTickets, null));
            server.Time.Advance(server.Settings.Online.VideoMinimum);
            // Past the cap the claim still succeeds and reports 0 coins, unlike a spent ticket,
            // which is a conflict.
            var paid = await OnlineServer.Read<GrantAnswer>(await player.Http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.VideoReward, ("ticket", next.Ticket)), null));
            Assert.Equal(i < server.Settings.Online.RewardsPerDay ? coins : 0, paid.Coins);
        }
        // An account with only a device key starts at 0 coins, so the balance is exactly the sum
        // of the rewards.
        Assert.Equal(coins * server.Settings.Online.RewardsPerDay, (await OnlineServer.Read<BalanceAnswer>(await player.Http.GetAsync(OnlineRoutes.Ledger))).Coins);
    }

    [Fact]
    public async Task A_post_pays_once_per_post_within_the_days_cap()
    {
        await using var player = await server.NewPlayerAsync();
        var grants = new List<long?>();
        // Makes one post more than the cap. The last answer carries no grant at all, hence the
        // null at the end of the expected list.
        for (var i = 0; i < server.Settings.Online.RewardsPerDay + 1; i++)
        {
            var post = await OnlineServer.Read<PostAnswer>(await player.Http.PostAsJsonAsync(OnlineRoutes.Posts, new PostRequest("https://example.org/play", "Drovak", "Come and play")));
            grants.Add(post.Grant?.Coins);
        }
        Assert.Equal([.. Enumerable.Repeat<long?>(server.Settings.Online.PostCoins, server.Settings.Online.RewardsPerDay), null], grants);
        // Only the link's scheme makes this a bad request; a script link would otherwise be handed
        // to whoever opens the post.
        Assert.Equal(HttpStatusCode.BadRequest, (await player.Http.PostAsJsonAsync(OnlineRoutes.Posts, new PostRequest("javascript:alert(1)", "x", "y"))).StatusCode);
        // The post beyond the cap is still published, just unpaid, so the list is one longer than
        // the cap. The refused link must not be in it.
        Assert.Equal(server.Settings.Online.RewardsPerDay, (await OnlineServer.Read<List<Post>>(await player.Http.GetAsync(OnlineRoutes.Posts))).Count - 1);
    }

    /// <summary>
    /// Each row gives the picture to build, the type the client declares and the expected status.
    /// The third sends a real PNG header declared as JPEG, so the declared type has to agree with
    /// the bytes.
    /// </summary>
    public static TheoryData<string, string, int> Uploads() => new()
    {
        { "png", PictureCheck.Png, 200 },
        { "jpeg", PictureCheck.Jpeg, 200 },
        { "png", PictureCheck.Jpeg, 415 },
        { "png-too-wide", PictureCheck.Png, 415 },
        { "text", PictureCheck.Png, 415 },
        { "png-too-big", PictureCheck.Png, 413 },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task A_picture_upload_is_a_small_png_or_jpeg_whose_header_reads_and_is_served_to_everyone(string picture, string type, int status)
    {
        await using var player = await server.NewPlayerAsync();
        var bytes = Picture(picture);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        var answer = await player.Http.PutAsync(OnlineRoutes.MyPicture, content);
        Assert.Equal(status, (int)answer.StatusCode);
        // A client without a session fetches the picture, since it is public. After a refused
        // upload the same address must give 404, proving that nothing was stored.
        using var anyone = server.Http();
        var served = await anyone.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerPicture, ("accountId", player.Id)));
        if (status != 200)
        {
            Assert.Equal(HttpStatusCode.NotFound, served.StatusCode);
            return;
        }
        var profile = (await answer.Content.ReadFromJsonAsync<ProfileAnswer>())!;
        // Only the start is compared, which leaves room for anything the server appends to the
        // path.
        Assert.StartsWith(OnlineRoutes.Fill(OnlineRoutes.PlayerPicture, ("accountId", player.Id)), profile.PictureUrl, StringComparison.Ordinal);
        Assert.Equal(type, served.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await served.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Builds the upload for each kind. The oversized one is a valid small header followed by
    /// MaxBytes of padding, so it is over the limit by the header's 33 bytes and size is its only
    /// fault. Any kind not listed, such as "text", becomes SVG markup.
    /// </summary>
    private static byte[] Picture(string kind) => kind switch
    {
        "png" => Png(64, 64),
        "png-too-wide" => Png(4096, 64),
        "png-too-big" => [.. Png(64, 64), .. new byte[PictureCheck.MaxBytes]],
        "jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x40, 0x00, 0x30, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xD9],
        _ => Encoding.UTF8.GetBytes("<svg xmlns='http://www.w3.org/2000/svg'/>"),
    };

    /// <summary>A PNG's signature and image header; nothing reads further than that.</summary>
    private static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature, a 4-byte length, a 4-byte chunk name, 13 bytes of
        // header data and a 4-byte checksum, which is left at zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers with the high byte first. The width starts at 16, after the
        // signature, length and name (8 + 4 + 4), and the height follows at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // In the PNG format these two are the bit depth, 8 per channel, and the colour type, 6 for
        // colour with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
