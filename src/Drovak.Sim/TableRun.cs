using System.Globalization;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Sim;

/// <summary>One run of the command: the humans' stores that carry over, the log and what was done.</summary>
internal sealed class TableRun(TableOptions options, TextWriter log, IReadOnlyList<SimAccount>? accounts = null)
{
    /// <summary>The longest jump of the table clock when nothing at all is due (a table between two searches).</summary>
    private const double MAX_JUMP = 60;

    /// <summary>Frames a second over a real server when --fps is not given: the window's pace.</summary>
    private const int SERVER_FPS = 60;

    /// <summary>Table seconds a room may take to be made, joined and started, or a rematch to be dealt.</summary>
    private const double SETUP_LIMIT = 30;

    /// <summary>Seconds the master looks at the result before he asks for a rematch.</summary>
    private const double REMATCH_PAUSE = 1;

    // Each human keeps his balance from one game to the next, like one player on one install.
    private readonly IPreferenceStore[] profiles = [.. Enumerable.Range(0, options.Humans).Select(_ => (IPreferenceStore)new MemoryPreferenceStore())];

    public int GamesPlayed { get; private set; }

    /// <summary>How many of each scripted moment actually happened.</summary>
    public Dictionary<string, int> Done { get; } = [];

    private double? Reaction => options.ReactionMs is { } ms ? ms / 1000.0 : null;

    private SimTable NewTable(int seed) =>
        new(options.Seats, options.Bet, seed, Reaction, options.ServerUrl, options.Version, options.Referee);

    private double Dt(SimTable t) =>
        options.Fps is { } f ? 1.0 / f : t.OverServer ? 1.0 / SERVER_FPS : t.NextDue(MAX_JUMP);

    private SimAccount? Account(int human) => accounts is { } a ? a[human] : null;

    private Random? Chat(int seed, int human) => options.ChatPerMinute is null ? null : new Random(unchecked(seed * 104729 + human));

    /// <summary>A public table: the first human finds no room and makes one, the others come a second apart, bots fill it.</summary>
    public string? PlayPublic(int table, int seed)
    {
        using var t = NewTable(seed);
        for (var h = 0; h < options.Humans; h++)
        {
            t.AddHuman(profiles[h], chat: Chat(seed, h), chatPerMinute: options.ChatPerMinute ?? 0, account: Account(h));
            // The next human arrives a second later, as the room's search goes on.
            var until = t.Now + 1;
            while (t.Now < until)
            {
                t.Step(Math.Min(Dt(t), until - t.Now + 1e-6));
            }
        }
        return PlayAndWrite(t, [.. t.Seats], table, seed, 0, isPrivate: false);
    }

    /// <summary>A private room: made by the first human, joined by the others with its code, started by him; then its rematches.</summary>
    public string? PlayRoom(int room, int seed)
    {
        using var t = NewTable(seed);
        var creator = t.AddHuman(profiles[0], LevelManager.GameMode.CREATE_ROOM, chat: Chat(seed, 0), chatPerMinute: options.ChatPerMinute ?? 0, account: Account(0));
        if (!t.RunUntil(() => creator.Client.InRoom && creator.Table.roomId != TableManager.ROOM_ID_DOESNT_EXISTS, SETUP_LIMIT, () => Dt(t)))
        {
            return $"room {room} (seed {seed}): the creator never had a room";
        }
        var code = creator.Table.roomId.ToString(CultureInfo.InvariantCulture);
        for (var h = 1; h < options.Humans; h++)
        {
            // A friend types the code a second after the last one sat down.
            t.RunUntil(() => false, 1, () => Dt(t));
            var friend = t.AddHuman(profiles[h], LevelManager.GameMode.JOIN_ROOM, code, Chat(seed, h), options.ChatPerMinute ?? 0, Account(h));
            if (!t.RunUntil(() => friend.Client.InRoom || friend.Table.IsGameStarted, SETUP_LIMIT, () => Dt(t)))
            {
                return $"room {room} (seed {seed}): friend {h + 1} could not join room {code}";
            }
        }
        t.RunUntil(() => false, 1, () => Dt(t));
        // The fifth friend starts the game by coming in; with fewer, the creator presses the start button.
        var seated = t.RunUntil(() => creator.Table.IsGameStarted || creator.Table.gamePlayers.Count == options.Humans, SETUP_LIMIT, () => Dt(t));
        if (seated && !creator.Table.IsGameStarted)
        {
            creator.Table.PlayWithFriends();
        }
        if (!t.RunUntil(() => t.Seats.All(s => s.Table.IsGameStarted), SETUP_LIMIT, () => Dt(t)))
        {
            return $"room {room} (seed {seed}): the private game did not start";
        }
        for (var rematch = 0; ; rematch++)
        {
            var players = t.Seats.Where(s => s.State == SeatState.Playing && s.Client.InRoom).ToList();
            if (PlayAndWrite(t, players, room, seed, rematch, isPrivate: true) is { } why)
            {
                return why;
            }
            if (rematch == options.Rematches)
            {
                return null;
            }
            foreach (var s in t.Seats)
            {
                s.NewGame();
            }
            t.RunUntil(() => false, REMATCH_PAUSE, () => Dt(t));
            var stay = t.Seats.Where(s => s.State == SeatState.Playing && s.Client.InRoom).ToList();
            if (stay.Count < 2 || stay.FirstOrDefault(s => s.Client.IsMasterClient) is not { } master)
            {
                // Fewer than two are left: the room has no rematch to play.
                Count("rooms ended early");
                return null;
            }
            master.Table.ReplayMatch();
            if (!t.RunUntil(() => stay.All(s => s.State != SeatState.Playing || s.Log.GameEvents.Any(e => e.Code == TableEvents.GAME_STARTED)), SETUP_LIMIT, () => Dt(t)))
            {
                return $"room {room} (seed {seed}), rematch {rematch + 1}: the rematch was not dealt";
            }
            Count("rematches");
        }
    }

    /// <summary>Plays the game in progress to its end, writes a line per player and checks that they agree.</summary>
    private string? PlayAndWrite(SimTable t, List<SimSeat> players, int room, int seed, int rematch, bool isPrivate)
    {
        var game = GamesPlayed++;
        var where = isPrivate ? $"room {room} (seed {seed}), game {rematch}" : $"game {game} (seed {seed})";
        var pending = options.Actions
            .Select((a, i) => a.Resolve(new Random(unchecked(seed * 48271 + rematch * 7919 + i)), options.Humans))
            .ToList();
        var end = t.Now + options.TimeLimit;
        string? stalled = null;
        while (!players.TrueForAll(Over))
        {
            if (t.Now >= end)
            {
                stalled = $"did not end within {options.TimeLimit} s of table time (clients still playing: "
                    + string.Join(", ", players.Where(s => !Over(s)).Select(s => s.Ids.FirstOrDefault())) + ")";
                break;
            }
            t.Step(Dt(t));
            Script(t, pending);
        }
        // Honest traffic should never be refused: the summary says so when it was.
        Count("refused requests", t.Seats.Sum(s => s.Log.TakeRefusals()));
        var records = players.Select(GameRecord.Take).ToList();
        foreach (var r in records)
        {
            log.WriteLine(r.Line(game, seed, room, rematch, options.Bet));
        }
        var problem = stalled ?? TableAgreement.Check(records, isPrivate);
        return problem is null ? null : $"{where}: {problem}";
    }

    // A client is done with the game when it shows the result, was told it could not be resumed, or is out of it.
    private static bool Over(SimSeat s) => s.State switch
    {
        SeatState.GaveUp or SeatState.Left => true,
        SeatState.Away => s.BackAt is null,
        _ => s.Table.GameOverShown || (s.Table.IsGameOver && !s.Client.InRoom && !s.Table.IsReconnecting),
    };

    /// <summary>The scripted moments that have come: done once their seat is in the game, dropped once it is out for good.</summary>
    private void Script(SimTable t, List<SeatAction> pending)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var a = pending[i];
            var seat = a.Kind == SeatActionKind.MasterLeaves ? TableMaster(t) : t.Seats.ElementAtOrDefault(a.Seat!.Value - 1);
            if (seat is null || seat.IsGone)
            {
                if (a.Kind != SeatActionKind.MasterLeaves)
                {
                    pending.RemoveAt(i--);
                }
                continue;
            }
            if (seat.Log.GameEvents.Count < a.At || !seat.InGame)
            {
                continue;
            }
            var done = a.Kind switch
            {
                SeatActionKind.Drop => seat.Drop(a.Back),
                SeatActionKind.GiveUp => seat.GiveUp(),
                _ => seat.Leave(),
            };
            if (done)
            {
                Count(a.Kind switch { SeatActionKind.Drop => "drops", SeatActionKind.GiveUp => "give-ups", _ => "masters left" });
                pending.RemoveAt(i--);
            }
        }
    }

    // The master of the room most of the table plays in: one who came back to a public game plays on in a room of his own.
    private static SimSeat? TableMaster(SimTable t) =>
        t.Seats.Where(s => s.InGame).GroupBy(s => s.Client.RoomName).OrderByDescending(g => g.Count())
            .FirstOrDefault()?.FirstOrDefault(s => s.Client.IsMasterClient);

    private void Count(string what, int n = 1)
    {
        if (n > 0)
        {
            Done[what] = Done.GetValueOrDefault(what) + n;
        }
    }
}
