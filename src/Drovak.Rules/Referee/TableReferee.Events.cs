using Drovak.Rooms.Contracts;

namespace Drovak.Rules.Referee;

/// <summary>The table's events, judged one by one in room order.</summary>
public sealed partial class TableReferee
{
    public string? JudgeEvent(int senderId, RaiseEventRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var code = request.Code;
        if (!TableEvents.IsTableCode(code))
            return $"{code} is not a table event";
        var content = request.Content?.Value;
        if (TableEvents.Check(code, content) is { } shape)
            return $"event {code} {shape}";
        if (code == TableEvents.SEND_MESSAGE)
            return request.Receivers == EventReceivers.Targets ? "chat goes to the table" : null;
        if (code is TableEvents.IS_DRAW or TableEvents.GAME_DRAW or TableEvents.OFFLINE_EVENT)
            return $"event {code} is reserved";
        if (request.Receivers == EventReceivers.Targets)
            return JudgeResend(senderId, code, request);
        if (request.Receivers != EventReceivers.All)
            return "a table event goes to the whole table";
        if (!options.Follower && Solo(senderId, code))
            return null;
        var why = Judge(senderId, code, ReadIds(code, content));
        if (why is null)
        {
            Keep(code, request.Content ?? EventContent.None);
            FinishIfOver();
        }
        return why;
    }

    /// <summary>
    /// A player who lost the service mid-game goes on alone with bots in a room of his own, from where his table was:
    /// there is no deal here to hold him to and nobody else to protect, so his events pass, and the game gives no
    /// result. Anyone else who ever gets into such a room is refused.
    /// </summary>
    private bool Solo(int sender, byte code)
    {
        if (soloPlayer == 0)
        {
            var midGame = game is null && code is not (TableEvents.BOT_ADDED or TableEvents.SYCH_GAME_PLAYERS_ARRAY);
            if (!midGame || joined.Count != 1 || !joined.Contains(sender))
                return false;
            soloPlayer = sender;
        }
        return sender == soloPlayer;
    }

    // The master sends a returning player what he missed: only events this room has had, to him alone.
    private string? JudgeResend(int senderId, byte code, RaiseEventRequest request)
    {
        if (senderId != room.MasterId)
            return "only the master sends a table event to some players";
        if (request.TargetIds is not [var to] || !rejoins.TryGetValue(to, out var rejoin) || !rejoin.Asked)
            return "a table event goes to a single returning player";
        var sent = ReadIds(code, request.Content?.Value);
        foreach (var (c, kept) in log)
        {
            if (c == code && SameEvent(ReadIds(code, kept.Value), sent))
                return null;
        }
        return $"event {code} is not one this table has had";
    }

    private static bool SameEvent(object? a, object? b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.SequenceEqual(y),
        (null, null) => true,
        _ => false,
    };

    private string? Judge(int sender, byte code, object? content)
    {
        // A follower's room judged the sender: every sender may be the one the room let through.
        var master = options.Follower ? sender : room.MasterId;
        switch (code)
        {
            case TableEvents.BOT_ADDED:
                {
                    if (sender != master)
                        return "only the master seats a bot";
                    if (game is { Phase: GamePhase.Dealing } || game is { Over: false })
                        return "bots sit down before the game";
                    var id = TableEvents.ParseInt(((string[])content!)[0])!.Value;
                    if (bots.Contains(id))
                        return $"bot {id} is seated already";
                    if (bots.Count >= TableEvents.MAX_SEATS - 1)
                        return "no seat is left for a bot";
                    bots.Add(id);
                    return null;
                }
            case TableEvents.SYCH_GAME_PLAYERS_ARRAY:
                return sender != master ? "only the master sends the seats" : Seats((int[])content!);
            case TableEvents.SEND_PLAYER_CARDS:
                if (sender != master)
                    return "only the master deals";
                return game is { Phase: GamePhase.Dealing } g ? g.DealHand((int[])content!) : "no deal is under way";
            case TableEvents.GAME_STARTED:
                if (sender != master)
                    return "only the master starts the game";
                return game is { Phase: GamePhase.Dealing } d ? d.Start((int)content!, options.DealSizes) : "no deal is under way";
        }
        if (game is not { Phase: GamePhase.Playing } play)
            return $"event {code} comes during a game";
        if (play.Over)
            return "the game is over";
        switch (code)
        {
            case TableEvents.PUSH_CARD:
                {
                    var id = (int)content!;
                    if (!FromMaster(sender) && sender != id)
                        return "only the master, or the player himself, says whose turn it is";
                    return play.Announce(id);
                }
            case TableEvents.PUSHED_CARD:
                {
                    var card = (int[])content!;
                    if (!MayPlayFor(sender, card[1]))
                        return $"{sender} does not play {card[1]}'s seat";
                    return play.PlayCard(card[1], card[0]);
                }
            case TableEvents.HIT_PLAYER:
                return sender != master ? "only the master decides a hit" : play.Hit((int[])content!);
            case TableEvents.ROUND_COMPLETE:
                return sender != master ? "only the master ends a trick" : play.EndTrick((int)content!);
            case TableEvents.PLAYER_FINISHED_FIRST:
                {
                    var id = (int)content!;
                    if (!MayPlayFor(sender, id))
                        return $"{sender} does not finish for {id}";
                    return play.Finish(id, byHimself: !options.Follower && sender == id && IsHumanMember(id));
                }
            case TableEvents.GAME_OVER:
                {
                    var pair = (int[])content!;
                    if (options.Follower)
                    {
                        // The room let the right one say it: judged as if he had.
                        var who = IsHumanMember(pair[0]) ? pair[0] : room.MasterId;
                        return play.LastTwo(pair[0], pair[1], who, who, IsHumanMember);
                    }
                    return play.LastTwo(pair[0], pair[1], sender, master, IsHumanMember);
                }
            case TableEvents.MULTIPLE_PLAYERS_FINISHED:
                {
                    var pair = (int[])content!;
                    return sender != master ? "only the master ends the game this way" : play.LastFinisher(pair[0], pair[1]);
                }
            case TableEvents.SYCH_GAME_PLAYER_INDEX:
                if (!FromMaster(sender) && !play.IsSeated(sender))
                    return "only a player at the table repairs the turn";
                return (int)content! < play.SeatCount ? null : $"no turn position {(int)content!}";
            default:
                return $"event {code} is not expected";
        }
    }

    // A seat's own player plays it while he is in the room; the master plays bots and seats whose players are gone.
    private bool MayPlayFor(int sender, int id) => options.Follower || (IsHumanMember(id) ? sender == id : sender == room.MasterId);

    private string? Seats(int[] ids)
    {
        if (game is { Phase: GamePhase.Playing, Over: false } g)
        {
            // During a game the list only loses players who are gone: the master takes out a friend who stayed away.
            return g.Reconcile(ids, id => options.Follower || !room.IsMember(id), () =>
            {
                EndIfMasterAlone(g);
                FinishIfOver();
            });
        }
        if (game is { Phase: GamePhase.Dealing })
            return "the seats are already set for this deal";
        if (game is { Over: true })
            return room.IsPrivate ? "a new game follows a rematch" : "this table's game is over";
        if (ids.Length < TrickRules.MIN_SEATS)
            return "a game needs two players";
        foreach (var id in ids)
        {
            // A player who left before the deal may stay on as a bot the master plays.
            if (!options.Follower && !bots.Contains(id) && !room.IsMember(id) && !joined.Contains(id))
                return $"player {id} is not at this table";
        }
        // A private table is as big as the friends at it; a public one is its search size (a room made for one
        // player who lost his table is as big as the seats he brings).
        game = new TableGame(ids, room.IsPrivate || room.MaxPlayers < ids.Length ? ids.Length : room.MaxPlayers);
        return null;
    }

    /// <summary>The content the table handlers read: an event's ids read as the seats' current ones.</summary>
    private object? ReadIds(byte code, object? content)
    {
        if (rekeyed.Count == 0)
            return content;
        int Map(int id) => Current(id);
        switch (code)
        {
            case TableEvents.PUSH_CARD or TableEvents.ROUND_COMPLETE or TableEvents.PLAYER_FINISHED_FIRST when content is int id:
                return Map(id);
            case TableEvents.SYCH_GAME_PLAYERS_ARRAY when content is int[] ids:
                return ids.Select(Map).ToArray();
            case TableEvents.SEND_PLAYER_CARDS or TableEvents.HIT_PLAYER when content is int[] { Length: > 0 } a:
                return (int[])[Map(a[0]), .. a[1..]];
            case TableEvents.PUSHED_CARD when content is int[] { Length: > 1 } p:
                return (int[])[p[0], Map(p[1]), .. p[2..]];
            case TableEvents.GAME_OVER or TableEvents.MULTIPLE_PLAYERS_FINISHED when content is int[] { Length: > 1 } pair:
                return (int[])[Map(pair[0]), Map(pair[1]), .. pair[2..]];
            default:
                return content;
        }
    }
}
