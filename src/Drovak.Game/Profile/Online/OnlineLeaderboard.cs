using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Game.Services;
using Drovak.Rooms.Online;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// The rankings of the game's server behind the game's leaderboard seam. Points, coins and experience
/// are the server's to grant: a save sends only the player's name, and the player's own record is what
/// the server's ledger holds (marked <see cref="KEY_LEDGER"/>, so the device shows the ledger's experience
/// rather than its own). A ranking the server does not keep is refused at once, without asking it.
/// </summary>
public sealed class OnlineLeaderboard(OnlineSession session, MainThreadQueue? queue = null) : ILeaderboardClient
{
    public const int BAD_REQUEST = LeaderboardOptions.BAD_REQUEST;
    public const int NOT_RANKED = 404;
    public const int UNAVAILABLE = 503;

    /// <summary>The server's answer to a video reward asked before the video has played long enough.</summary>
    public const int TOO_EARLY = 425;

    private Task<VideoTicketAnswer>? videoTicket;

    /// <summary>A record field: the record's experience is the server ledger's, to be shown as it is.</summary>
    public const string KEY_LEDGER = "ledger";

    public bool IsSignedIn => session.IsSignedIn;

    public string PlayerId => IsSignedIn ? session.AccountId : "";

    /// <summary>Only the name goes up: the record's points and fields are the server's own.</summary>
    public void Save(ScoreRecord record, Action<LeaderboardResponse> completion)
    {
        ArgumentNullException.ThrowIfNull(record);
        var name = record.playerName;
        Run(async () =>
        {
            if (OnlineSocialClient.Names.Valid(name) && session.Account?.Name != name)
            {
                await session.SendAsync<ProfileAnswer>(HttpMethod.Put, OnlineRoutes.MyName, new SetNameRequest(name)).ConfigureAwait(false);
                await session.RefreshAccountAsync().ConfigureAwait(false);
            }
            return new LeaderboardResponse(true);
        }, r => completion?.Invoke(r), reason => completion?.Invoke(new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    public void List(IReadOnlyDictionary<string, object> options, Action<IReadOnlyList<ScoreRecord>, int, LeaderboardResponse> completion)
    {
        var o = new LeaderboardOptions(options);
        if (o.Has("playerid"))
        {
            // The player's own record: the ledger's figures.
            Run(async () =>
            {
                var me = await session.RefreshAccountAsync().ConfigureAwait(false);
                var fields = new Dictionary<string, object>
                {
                    [LeaderBoardManager.KEY_COINS] = Decimal(me.Coins),
                    [KEY_LEDGER] = "1",
                };
                return new ScoreRecord(o.Table, o.Source, me.AccountId, me.Name, me.Xp, fields);
            }, record => completion?.Invoke([record], 1, new LeaderboardResponse(true)),
                reason => completion?.Invoke([], 0, new LeaderboardResponse(false, UNAVAILABLE, reason)));
            return;
        }
        if (o.Refusal() is { } refused)
        {
            completion?.Invoke([], 0, refused);
            return;
        }
        var page = Math.Max(1, o.Number("page", 1));
        Run(() => session.GetAnonymousAsync<RankingPage>(OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", o.Mode)) + "?page=" + Decimal(page - 1)),
            listed => completion?.Invoke([.. listed.Rows.Select(r => Record(o, r, r.Rank))], listed.Total, new LeaderboardResponse(true)),
            reason => completion?.Invoke([], 0, new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    public void GetPlayerRank(IReadOnlyDictionary<string, object> options, Action<ScoreRecord?, LeaderboardResponse> completion)
    {
        var o = new LeaderboardOptions(options);
        var player = o.Text("playerid", "");
        if (o.RankRefusal() is { } refused)
        {
            completion?.Invoke(null, refused);
            return;
        }
        var path = OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", o.Mode), ("accountId", player));
        Run(async () =>
        {
            try
            {
                return await session.GetAnonymousAsync<RankRow>(path).ConfigureAwait(false);
            }
            catch (OnlineException ex) when (ex.Status == NOT_RANKED)
            {
                return null;
            }
        }, row => completion?.Invoke(row is null ? null : Record(o, row, row.Above),
                row is null ? new LeaderboardResponse(false, NOT_RANKED, "the player has no points in this ranking") : new LeaderboardResponse(true)),
            reason => completion?.Invoke(null, new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    /// <summary>The ledger's balance, read now (a table reads it back once the referee's result is paid); a failure is logged.</summary>
    public void ReadBalance(Action<BalanceAnswer> done) =>
        Run(() => session.SendAsync<BalanceAnswer>(HttpMethod.Get, OnlineRoutes.Ledger), done, reason => session.Log.Warning("the ledger was not read: " + reason));

    /// <summary>
    /// A rewarded video starts: the server issues the one-time ticket its reward is taken with. A failure
    /// leaves no ticket, and the video then pays nothing.
    /// </summary>
    public void VideoStarted()
    {
        if (!IsSignedIn)
        {
            return;
        }
        var started = session.SendAsync<VideoTicketAnswer>(HttpMethod.Post, OnlineRoutes.VideoTickets);
        videoTicket = started;
        _ = started.ContinueWith(t => session.Log.Warning("no ticket for the video: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// The video was watched: the server grants what its ticket is worth, once (asked again after the
    /// ticket's wait when the video ended early). <paramref name="done"/> gets the grant, or null and why not.
    /// </summary>
    public void VideoWatched(Action<GrantAnswer?, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var asked = Interlocked.Exchange(ref videoTicket, null);
        if (asked is null)
        {
            OnlineWork.Later(OnlineWork.Queue(queue), () => done(null, "the video had no ticket from the server"));
            return;
        }
        Run(async () =>
        {
            var ticket = await asked.ConfigureAwait(false);
            var path = OnlineRoutes.Fill(OnlineRoutes.VideoReward, ("ticket", ticket.Ticket));
            try
            {
                return await session.SendAsync<GrantAnswer>(HttpMethod.Post, path).ConfigureAwait(false);
            }
            catch (OnlineException ex) when (ex.Status == TOO_EARLY)
            {
                var wait = DateTimeOffset.FromUnixTimeMilliseconds(ticket.RewardFromMs) - DateTimeOffset.UtcNow;
                await Task.Delay(wait > TimeSpan.Zero ? wait + TimeSpan.FromMilliseconds(200) : TimeSpan.FromMilliseconds(200)).ConfigureAwait(false);
                return await session.SendAsync<GrantAnswer>(HttpMethod.Post, path).ConfigureAwait(false);
            }
        }, grant => done(grant, ""), reason => done(null, reason));
    }

    /// <summary>A ranking row as the panel shows it: the account's picture (avatar -1: the profile picture).</summary>
    private static ScoreRecord Record(LeaderboardOptions o, RankRow row, int rank) =>
        new(o.Table, o.Source, row.AccountId, row.Name, row.Points, new Dictionary<string, object> { [LeaderBoardManager.KEY_AVATAR] = Decimal(AvatarRule.PROFILE_PICTURE) }, rank);

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private void Run<T>(Func<Task<T>> work, Action<T> done, Action<string> failed) =>
        OnlineWork.Run(OnlineWork.Queue(queue), work, done, failed);
}
