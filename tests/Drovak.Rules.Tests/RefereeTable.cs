using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Rules.Referee;

namespace Drovak.Rules.Tests;

/// <summary>A room as the referee sees it: members, master, seat secrets.</summary>
internal sealed class FakeRoom(bool isPrivate = false, int maxPlayers = 4) : IRoomFacts
{
    public readonly HashSet<int> Members = [];
    public readonly Dictionary<int, string> Secrets = [];

    public string Name => isPrivate ? "12345" : "room";

    public int MaxPlayers => maxPlayers;

    public int MasterId => Members.Count == 0 ? 0 : Members.Min();

    public bool IsPrivate => isPrivate;

    public bool IsMember(int playerId) => Members.Contains(playerId);

    public bool IsSeatSecret(int playerId, string? secret) => secret is not null && Secrets.GetValueOrDefault(playerId) == secret;
}

/// <summary>
/// A table of honest players driven through one referee the way the tables talk: the master deals, announces and
/// decides, each human plays his own cards, the master plays the bots. Every send is judged; an honest one must
/// pass. Cheats are tried between the steps.
/// </summary>
internal sealed class RefereeTable
{
    public readonly FakeRoom Room;
    public readonly TableReferee Referee;
    public readonly List<TableResult> Results = [];
    public readonly int[] Seats;
    private readonly HashSet<int> bots;

    public RefereeTable(int humans, int seats, bool isPrivate = false, bool dealSizes = false)
    {
        Room = new FakeRoom(isPrivate, seats);
        Referee = new TableReferee(Room, Results.Add, new TableRefereeOptions { DealSizes = dealSizes });
        for (var id = 1; id <= humans; id++)
            Join(id);
        bots = [.. Enumerable.Range(0, seats - humans).Select(b => -998 + b)];
        foreach (var bot in bots)
            Honest(1, TableEvents.BOT_ADDED, EventContent.Of([bot.ToString(System.Globalization.CultureInfo.InvariantCulture), "Bot", "1"]));
        Seats = [.. Enumerable.Range(1, humans), .. bots];
    }

    public int Master => Room.MasterId;

    public void Join(int id)
    {
        Room.Members.Add(id);
        Room.Secrets[id] = "secret-" + id;
        Referee.Observe(new Delivery { Kind = DeliveryKind.PlayerJoined, SenderId = id, Player = new PlayerInfo(id, "P" + id, new Dictionary<string, string>()), MasterId = Room.MasterId });
    }

    public void Leave(int id)
    {
        Room.Members.Remove(id);
        Referee.Observe(new Delivery { Kind = DeliveryKind.PlayerLeft, SenderId = id, MasterId = Room.MasterId });
    }

    public string? Send(int sender, byte code, EventContent content, EventReceivers to = EventReceivers.All, int[]? targets = null) =>
        Referee.JudgeEvent(sender, new RaiseEventRequest(code, content, to, targets));

    public string? Call(int sender, string method, RpcTarget target, string? text, params int[] args) =>
        Referee.JudgeCall(sender, new RemoteCallRequest(method, target, args, text));

    public void Honest(int sender, byte code, EventContent content)
    {
        var why = Send(sender, code, content);
        Assert.True(why is null, $"honest event {code} {Describe(content)} from {sender} refused: {why}");
    }

    public static string Describe(EventContent c) => c.Kind switch
    {
        ContentKind.Int => c.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ContentKind.IntArray => "[" + string.Join(",", c.Ints!) + "]",
        _ => c.Kind.ToString(),
    };

    // What honest tables send, to be judged step by step.
    private HonestTable? honest;

    public TrickGame Shadow => honest!.Game;

    public bool Over => honest!.Over;

    /// <summary>The master seats everyone and deals <paramref name="hands"/> (seat order), then starts.</summary>
    public void Deal(IReadOnlyList<IReadOnlyList<int>> hands)
    {
        honest = new HonestTable(Seats, () => Master, id => Room.IsMember(id) && !bots.Contains(id));
        Judge(honest.Deal(hands));
    }

    public int OnTurn => honest!.OnTurn;

    /// <summary>Who sends a seat's card and finish: the player while he is in the room, else the master.</summary>
    public int SenderFor(int id) => honest!.SenderFor(id);

    /// <summary>The player on turn plays the automatic move, and the master says what came of it.</summary>
    public void PlayOne() => Judge(honest!.PlayOne());

    /// <summary>A private player says he quits and leaves; the master goes on without him.</summary>
    public void GiveUp(int id)
    {
        Assert.Null(Call(id, TableReferee.PLAYER_QUIT_ROOM, RpcTarget.All, null));
        Leave(id);
        Judge(honest!.TakeOut(id));
    }

    /// <summary>The master says what a player's going did, after he has gone (a new master telling his predecessor's take-outs).</summary>
    public void TellTakeOut(int id) => Judge(honest!.TakeOut(id));

    private void Judge(IEnumerable<TableStep> steps)
    {
        foreach (var step in steps)
        {
            Honest(step.Sender, step.Code, EventContent.OfValue(step.Content));
        }
    }

    /// <summary>Plays on until the game is over.</summary>
    public void PlayOut(int limit = 2000)
    {
        for (var i = 0; i < limit && !Over; i++)
            PlayOne();
        Assert.True(Over, "the game did not end");
    }

    /// <summary>A seeded deal of the table's sizes.</summary>
    public static List<int>[] SeededDeal(int seats, int seed) => HonestTable.SeededDeal(seats, new Random(seed));
}
