/*
 * Keeps the links between players in the database: friendships, friend requests, app requests and
 * posts. A method checks its input, changes rows on one connection, and tells the other player
 * through OnlinePush only after the commit, so no push speaks of a change that was rolled back. A
 * refusal is thrown as an OnlineProblem; leaving the method without a commit undoes the
 * transaction. Rewards go through the Ledger inside the same transaction as the invitation or post
 * they pay for, so both are kept or neither is.
 */
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Online.Social;

/// <summary>
/// Friends as a graph (a request one way, a friendship both), players met at a table, app requests to friends and
/// posts. Invitations and posts pay their sender once each, within a daily cap.
/// </summary>
public sealed class SocialService(OnlineDatabase database, Ledger ledger, OnlinePush push, OnlineSettings settings, TimeProvider time)
{
    public const int MaxRecipients = 5;
    /// <summary>
    /// Bounds the description of a post as well as the message of an app request.
    /// </summary>
    public const int MaxMessage = 200;
    public const int MaxRoomCode = 6;
    public const int MaxLink = 500;
    public const int MaxTitle = 100;
    /// <summary>
    /// Caps the players met, the app requests and the posts that one call returns; the friends
    /// lists have no cap.
    /// </summary>
    private const int ListLimit = 50;
    private const int NameMatches = 20;

    /// <summary>
    /// Unix milliseconds, read from the clock anew at each use.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<ProfileAnswer> ProfileAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        return await Profiles.ReadAsync(db, null, accountId) ?? throw OnlineProblem.NotFound("No such player.");
    }

    public async Task<IReadOnlyList<ProfileAnswer>> FindAsync(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw OnlineProblem.Invalid("Say which name to look for (?name=).");
        await using var db = await database.ConnectAsync();
        // Names are not unique, so this is a list; it matches the whole key, not a part of the
        // name, and the order by id keeps the cut at the limit stable.
        return await Profiles.ReadAsync(db, null, $"WHERE a.name_key = @key ORDER BY a.id LIMIT {NameMatches}", new { key = Accounts.Names.Key(name) });
    }

    public async Task<ProfileAnswer> RenameAsync(string accountId, string? name)
    {
        var checkedName = Accounts.Names.Check(name, "The name");
        await using var db = await database.ConnectAsync();
        // The name and its key must change together, since searches and friend requests by name
        // look only at the key. An unknown account updates no row and is refused by the read
        // below.
        await db.ExecuteAsync("UPDATE accounts SET name = @name, name_key = @key WHERE id = @accountId", new { name = checkedName, key = Accounts.Names.Key(checkedName), accountId });
        return await Profiles.ReadAsync(db, null, accountId) ?? throw OnlineProblem.NotFound("No such account.");
    }

    public async Task<FriendsAnswer> FriendsAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        var args = new { accountId };
        // The three lists go in by position: friends by name, then those who asked this player,
        // then those this player asked, both newest first.
        return new FriendsAnswer(
            await Profiles.ReadAsync(db, null, "JOIN friendships f ON f.friend_id = a.id WHERE f.account_id = @accountId ORDER BY a.name_key, a.id", args),
            await Profiles.ReadAsync(db, null, "JOIN friend_requests r ON r.from_id = a.id WHERE r.to_id = @accountId ORDER BY r.created_ms DESC", args),
            await Profiles.ReadAsync(db, null, "JOIN friend_requests r ON r.to_id = a.id WHERE r.from_id = @accountId ORDER BY r.created_ms DESC", args));
    }

    public async Task<IReadOnlyList<ProfileAnswer>> MetAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        return await Profiles.ReadAsync(db, null, $"JOIN met_players m ON m.other_id = a.id WHERE m.account_id = @accountId ORDER BY m.met_ms DESC LIMIT {ListLimit}", new { accountId });
    }

    /// <summary>Asks a player to be friends; when they had asked already, both are friends at once.</summary>
    public async Task<FriendStateAnswer> RequestFriendAsync(string accountId, FriendRequest? request)
    {
        await using var db = await database.ConnectAsync();
        var other = request?.AccountId;
        if (string.IsNullOrEmpty(other))
        {
            if (string.IsNullOrWhiteSpace(request?.Name))
                throw OnlineProblem.Invalid("Say whom to ask: an account id or a name.");
            // Two rows are enough to tell none, one and several apart. The caller is left out, so
            // a player can ask a namesake by name.
            var matches = (await db.QueryAsync<string>("SELECT id FROM accounts WHERE name_key = @key AND id <> @accountId LIMIT 2", new { key = Accounts.Names.Key(request.Name), accountId })).ToList();
            other = matches.Count switch
            {
                0 => throw OnlineProblem.NotFound($"Nobody is called \"{request.Name.Trim()}\"."),
                1 => matches[0],
                _ => throw OnlineProblem.Conflict($"Several players are called \"{request.Name.Trim()}\"; ask one of them by id (a player met at a table)."),
            };
        }
        // Only an id sent by the client can get here as the caller's own; the name search has
        // already left the caller out.
        if (other == accountId)
            throw OnlineProblem.Invalid("A player cannot befriend themselves.");
        await using var tx = await db.BeginTransactionAsync();
        if (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE id = @other", new { other }, tx) == 0)
            throw OnlineProblem.NotFound("No such player.");
        var args = new { accountId, other, now = Now };
        // Already friends: nothing has been written, so the transaction is dropped without a
        // commit and no push goes out.
        if (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friendships WHERE account_id = @accountId AND friend_id = @other", args, tx) > 0)
            return new FriendStateAnswer(other, FriendStates.Friends);
        // The delete is also the test: a removed row means the other player had asked first, so
        // this request serves as the acceptance.
        if (await db.ExecuteAsync("DELETE FROM friend_requests WHERE from_id = @other AND to_id = @accountId", args, tx) > 0)
        {
            await BefriendAsync(db, tx, accountId, other);
            await tx.CommitAsync();
            await push.MessageAsync(other, OnlinePushKinds.FriendAccepted, accountId);
            return new FriendStateAnswer(other, FriendStates.Friends);
        }
        // Asking again leaves the first request and its time as they were; the answer is Requested
        // either way.
        await db.ExecuteAsync("INSERT INTO friend_requests (from_id, to_id, created_ms) VALUES (@accountId, @other, @now) ON CONFLICT DO NOTHING", args, tx);
        await tx.CommitAsync();
        await push.MessageAsync(other, OnlinePushKinds.FriendRequest, accountId);
        return new FriendStateAnswer(other, FriendStates.Requested);
    }

    public async Task<FriendStateAnswer> AcceptAsync(string accountId, string other)
    {
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // Deleting the request proves there was one and uses it up in a single step, so a
        // friendship cannot be made here without the other player having asked.
        if (await db.ExecuteAsync("DELETE FROM friend_requests WHERE from_id = @other AND to_id = @accountId", new { accountId, other }, tx) == 0)
            throw OnlineProblem.NotFound("That player has not asked to be friends.");
        await BefriendAsync(db, tx, accountId, other);
        await tx.CommitAsync();
        await push.MessageAsync(other, OnlinePushKinds.FriendAccepted, accountId);
        return new FriendStateAnswer(other, FriendStates.Friends);
    }

    /// <summary>Declines, withdraws or ends: whatever stands between the two, in either direction, is gone.</summary>
    public async Task RemoveAsync(string accountId, string other)
    {
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var args = new { accountId, other };
        // Both directions are cleared in both tables, because a friendship is stored as two rows.
        // Finding nothing to delete is no error, so the call can be repeated.
        await db.ExecuteAsync("DELETE FROM friend_requests WHERE (from_id = @accountId AND to_id = @other) OR (from_id = @other AND to_id = @accountId)", args, tx);
        await db.ExecuteAsync("DELETE FROM friendships WHERE (account_id = @accountId AND friend_id = @other) OR (account_id = @other AND friend_id = @accountId)", args, tx);
        await tx.CommitAsync();
    }

    public async Task<SentAppRequestAnswer> SendRequestAsync(string accountId, SendAppRequest? request)
    {
        // Empty ids and repeats go before the count is checked: six ids with one repeated pass as
        // five. Without this, a repeated friend would get two requests and could earn the reward
        // twice.
        var to = request?.To?.Where(t => !string.IsNullOrEmpty(t)).Distinct(StringComparer.Ordinal).ToList() ?? [];
        if (to.Count is 0 or > MaxRecipients)
            throw OnlineProblem.Invalid($"Send a request to 1 to {MaxRecipients} friends.");
        if (request!.Kind is not (AppRequestKinds.Invite or AppRequestKinds.Room))
            throw OnlineProblem.Invalid($"The kind must be \"{AppRequestKinds.Invite}\" or \"{AppRequestKinds.Room}\".");
        var data = request.Data ?? "";
        // The condition picks its rule by kind. For a room, "0421" passes while "", "12a" and
        // "1234567" are refused; for an invitation anything but empty data is refused.
        if (request.Kind == AppRequestKinds.Room ? data.Length is 0 or > MaxRoomCode || !data.All(char.IsAsciiDigit) : data.Length > 0)
            throw OnlineProblem.Invalid($"A room request carries its room's code, 1 to {MaxRoomCode} digits; an invitation carries none.");
        var message = request.Message ?? "";
        if (message.Length > MaxMessage)
            throw OnlineProblem.Invalid($"The message must be at most {MaxMessage} characters.");
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // All recipients are checked before the first insert: one who is not a friend refuses the
        // whole request.
        foreach (var friend in to)
        {
            if (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friendships WHERE account_id = @accountId AND friend_id = @friend", new { accountId, friend }, tx) == 0)
                throw OnlineProblem.Forbidden("Requests go to friends only.");
        }
        var from = await Profiles.ReadAsync(db, tx, accountId) ?? throw OnlineProblem.NotFound("No such account.");
        var sent = new List<AppRequest>();
        GrantAnswer? grant = null;
        var sentXp = false;
        foreach (var friend in to)
        {
            // Each recipient gets a request of their own, with an id that also names its grant in
            // the ledger.
            var id = Secrets.NewId();
            await db.ExecuteAsync(
                "INSERT INTO app_requests (id, from_id, to_id, kind, message, data, sent_ms) VALUES (@id, @accountId, @friend, @kind, @message, @data, @now)",
                new { id, accountId, friend, kind = request.Kind, message, data, now = Now }, tx);
            sent.Add(new AppRequest(id, from, request.Kind, message, data, Now));
            if (request.Kind != AppRequestKinds.Invite)
                continue;
            // Each friend invited pays the coins; the invitation sent pays its experience once, with the first paid.
            var xp = sentXp ? 0 : settings.InviteXp;
            // A null grant adds nothing, yet the request is still stored and sent. The experience
            // counts as given only once a grant was paid, so a later friend can still carry it.
            if (await ledger.GrantCappedAsync(db, tx, new Grant("invite:" + id, accountId, GrantKinds.Invite, settings.InviteCoins, xp, Ranked: false), settings.RewardsPerDay) is { } paid)
            {
                sentXp = true;
                // Coins and experience add up, while the balance is the latest one. With the
                // default settings, three invitations paid in full give 6000 coins and 300
                // experience.
                grant = new GrantAnswer((grant?.Coins ?? 0) + paid.Coins, (grant?.Xp ?? 0) + paid.Xp, paid.Balance);
            }
        }
        await tx.CommitAsync();
        // Both lists were filled in the same order, so one index pairs a friend with their
        // request.
        for (var i = 0; i < to.Count; i++)
            await push.RequestAsync(to[i], sent[i]);
        return new SentAppRequestAnswer([.. sent.Select(s => s.RequestId)], to, grant);
    }

    public async Task<IReadOnlyList<AppRequest>> RequestsAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        var rows = await db.QueryAsync<(string Id, string FromId, string Kind, string Message, string Data, long SentMs)>(
            $"SELECT id, from_id, kind, message, data, sent_ms FROM app_requests WHERE to_id = @accountId ORDER BY sent_ms DESC LIMIT {ListLimit}", new { accountId });
        var answers = new List<AppRequest>();
        foreach (var row in rows)
        {
            // The sender's name and picture are read now, not as they were at sending; a request
            // whose sender has no account row is left out.
            var from = await Profiles.ReadAsync(db, null, row.FromId);
            if (from is not null)
                answers.Add(new AppRequest(row.Id, from, row.Kind, row.Message, row.Data, row.SentMs));
        }
        return answers;
    }

    public async Task DeleteRequestAsync(string accountId, string requestId)
    {
        await using var db = await database.ConnectAsync();
        // The recipient is part of the condition, so a player can delete only requests sent to
        // them; another's id gets the same answer as an unknown one.
        if (await db.ExecuteAsync("DELETE FROM app_requests WHERE id = @requestId AND to_id = @accountId", new { requestId, accountId }) == 0)
            throw OnlineProblem.NotFound("No such request to this player.");
    }

    public async Task<PostAnswer> PostAsync(string accountId, PostRequest? request)
    {
        if (request is null || !Uri.TryCreate(request.Link, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https") || request.Link.Length > MaxLink)
            throw OnlineProblem.Invalid($"The link must be an http or https address of at most {MaxLink} characters.");
        if ((request.Title ?? "").Length > MaxTitle || (request.Description ?? "").Length > MaxMessage)
            throw OnlineProblem.Invalid($"The title must be at most {MaxTitle} characters and the text at most {MaxMessage}.");
        var id = Secrets.NewId();
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        await db.ExecuteAsync(
            "INSERT INTO posts (id, account_id, link, title, description, posted_ms) VALUES (@id, @accountId, @link, @title, @description, @now)",
            new { id, accountId, link = request.Link, title = request.Title ?? "", description = request.Description ?? "", now = Now }, tx);
        // The post's id names the grant. When the grant comes back null the post is still kept,
        // and the answer carries no reward.
        var grant = await ledger.GrantCappedAsync(db, tx, new Grant("post:" + id, accountId, GrantKinds.Post, settings.PostCoins, settings.PostXp, Ranked: false), settings.RewardsPerDay);
        await tx.CommitAsync();
        return new PostAnswer(id, grant);
    }

    public async Task<IReadOnlyList<Post>> PostsAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        // Shows the player's own posts among those of friends. Friendship is looked up at each
        // read, so ending one removes the posts from both players' lists.
        var rows = await db.QueryAsync<(string Id, string AccountId, string Link, string Title, string Description, long PostedMs)>(
            $"""
            SELECT id, account_id, link, title, description, posted_ms FROM posts
            WHERE account_id = @accountId OR account_id IN (SELECT friend_id FROM friendships WHERE account_id = @accountId)
            ORDER BY posted_ms DESC LIMIT {ListLimit}
            """, new { accountId });
        var posts = new List<Post>();
        foreach (var row in rows)
        {
            if (await Profiles.ReadAsync(db, null, row.AccountId) is { } from)
                posts.Add(new Post(row.Id, from, row.Link, row.Title, row.Description, row.PostedMs));
        }
        return posts;
    }

    /// <summary>
    /// Must run inside the caller's transaction, which the caller commits, so that one direction is
    /// never stored without the other.
    /// </summary>
    private async Task BefriendAsync(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string a, string b)
    {
        // One row each way lets every read filter on account_id alone. A row that already exists
        // is left with its first date.
        const string insert = "INSERT INTO friendships (account_id, friend_id, created_ms) VALUES (@x, @y, @now) ON CONFLICT DO NOTHING";
        await db.ExecuteAsync(insert, new { x = a, y = b, now = Now }, tx);
        await db.ExecuteAsync(insert, new { x = b, y = a, now = Now }, tx);
    }
}
