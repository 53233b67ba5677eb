/*
 * Runs the table command inside the test process and judges it by its exit code, its error text
 * and the JSON lines it logs, one per client per game. RunLogged sends the log to the test's own
 * folder and parses it back; Entries and TableEvents then pick out what a check needs. The tests
 * go from plain games through scripted and random departures to a run out of time and refused
 * options. In the departure tests the case's label also selects which further checks apply, so
 * labels and checks must be changed together.
 */
using System.Text.Json;

namespace Drovak.Sim.Tests;

/// <summary>
/// Three exit codes are told apart here: 0 for a run that went well, 1 for a game that did not end
/// in time, 2 for options that were refused.
/// </summary>
public sealed class TableCommandTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so the order of the properties in a line counts as well as their
    /// names: a new, renamed or moved property in the log must be changed here too.
    /// </summary>
    private static readonly string[] Keys =
        ["game", "seed", "room", "rematch", "client", "account", "ids", "part", "maxPlayers", "bet", "seats", "log", "ranks", "coins_before", "coins_after", "xp"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not see one another's logs. Two
    /// runs inside one case do share the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("table-sim-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The command gets its own writers in place of the console, so a test can read both texts once
    /// it has returned.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TableCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Adds --log itself, so callers leave it out. The file name is fixed: a second call in the
    /// same test reuses it, and the tests that do so expect to read back only the later run's
    /// lines. Lines are parsed into a list before returning, which keeps an earlier result usable
    /// after the file is rewritten. With no file the list is empty.
    /// </summary>
    private (int Code, string Err, List<JsonElement> Lines) RunLogged(params string[] args)
    {
        var log = Path.Combine(folder, "tables.jsonl");
        var (code, _, err) = Run([.. args, "--log", log]);
        // The documents are not disposed, since a RootElement can no longer be read once its
        // document is.
        var lines = File.Exists(log) ? File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];
        return (code, err, lines);
    }

    /// <summary>A line's table events as the table applied them, chat lines left out.</summary>
    private static List<string> TableEvents(JsonElement line) =>
        [.. line.GetProperty("log").EnumerateArray()
            .Where(e => e.TryGetProperty("code", out var c) && c.GetInt32() != 111)
            .Select(e => $"{e.GetProperty("code").GetInt32()}:{e.GetProperty("content").GetRawText()}")];

    /// <summary>
    /// Yields table events, calls, room deliveries and the simulator's own notes in one list. They
    /// are told apart by which property they carry (code, call, room or sim), hence the
    /// TryGetProperty in the checks.
    /// </summary>
    private static IEnumerable<JsonElement> Entries(JsonElement line) => line.GetProperty("log").EnumerateArray();

    /// <summary>
    /// The cases cover a table filled up with bots, one of humans only with a set reaction time,
    /// and a single human against one bot.
    /// </summary>
    [Theory]
    [InlineData(4, 2, null)]
    [InlineData(3, 3, "250")]
    [InlineData(2, 1, null)]
    public void Writes_one_line_per_client_per_game_with_exactly_the_keys_and_logs_that_agree(int seats, int humans, string? reaction)
    {
        string[] args = ["--seats", $"{seats}", "--humans", $"{humans}", "--games", "3", "--seed", "11"];
        var (code, err, lines) = RunLogged(reaction is null ? args : [.. args, "--reaction-ms", reaction]);
        Assert.Equal(0, code);
        Assert.Equal("", err);

        // Three games with three humans give nine lines; bots get none.
        Assert.Equal(3 * humans, lines.Count);
        foreach (var game in lines.GroupBy(l => l.GetProperty("game").GetInt32()))
        {
            var clients = game.ToList();
            // Also fixes the order of the lines within a game: client 1 comes first, which makes
            // clients[0] the reference for the comparisons below.
            Assert.Equal(Enumerable.Range(1, humans), clients.Select(c => c.GetProperty("client").GetInt32()));
            foreach (var c in clients)
            {
                Assert.Equal(Keys, c.EnumerateObject().Select(p => p.Name));
                // Each game has its own seed, counted up from the given one: games 0, 1 and 2 run
                // with 11, 12 and 13.
                Assert.Equal(11 + game.Key, c.GetProperty("seed").GetInt32());
                // Without rematches a room sees one game, so room and game numbers are the same.
                Assert.Equal((game.Key, 0, "whole"), (c.GetProperty("room").GetInt32(), c.GetProperty("rematch").GetInt32(), c.GetProperty("part").GetString()));
                Assert.Equal(seats, c.GetProperty("seats").GetArrayLength());
                Assert.Equal(TableEvents(clients[0]), TableEvents(c));
                Assert.Equal(clients[0].GetProperty("ranks").GetRawText(), c.GetProperty("ranks").GetRawText());
                // Sorted places must be exactly 1 to the seat count: with four seats, 1, 1, 3, 4
                // fails, and so does a seat without a place.
                Assert.Equal(Enumerable.Range(1, seats), c.GetProperty("ranks").EnumerateObject().Select(r => r.Value.GetInt32()).Order());
                var paid = c.GetProperty("coins_after").GetInt32() - c.GetProperty("coins_before").GetInt32();
                // Checks only that the change in coins is one of the listed amounts; it is not
                // matched to the client's place or the number of seats.
                Assert.Contains(paid, (int[])[-250, 0, 125, 250, 500, 750]);
                // Every entry has its time and sender; time never runs backwards within one client.
                var times = Entries(c).Select(e => e.GetProperty("ms").GetInt64()).ToList();
                // Equal times pass, as sorting leaves them where they are.
                Assert.Equal(times.Order(), times);
                Assert.All(Entries(c), e => Assert.True(e.TryGetProperty("from", out _)));
                // Limited to entries with a code, because calls and room deliveries need not say
                // how they came. With no one dropping out, nothing may arrive by catch-up.
                Assert.All(Entries(c).Where(e => e.TryGetProperty("code", out _)), e => Assert.Equal("live", e.GetProperty("via").GetString()));
            }
            var first = Entries(clients[0]).First(e => e.TryGetProperty("code", out var k) && k.GetInt32() == 100);
            // Compared as raw JSON, so the seats must be in the same order as the event 100 that
            // announced them.
            Assert.Equal(clients[0].GetProperty("seats").GetRawText(), first.GetProperty("content").GetRawText());
            // The room's own deliveries are in the same list: the later humans' arrivals at the first one's table.
            Assert.Equal(humans - 1, Entries(clients[0]).Count(e => e.TryGetProperty("room", out var r) && r.GetString() == "joined"));
        }
    }

    [Fact]
    public void The_same_seed_writes_the_same_log()
    {
        // Random drops and chat are switched on deliberately: whatever they draw must come from
        // the seed too, or the two logs would differ.
        string[] args = ["--private", "--humans", "3", "--games", "1", "--rematches", "1", "--seed", "5", "--drop", "random", "--chat", "20"];
        var (_, _, first) = RunLogged(args);
        var (code, err, again) = RunLogged(args);
        Assert.True(code == 0, err);
        // Raw text is compared, so times, order and number formatting must repeat as well as the
        // moves.
        Assert.Equal(first.Select(l => l.GetRawText()), again.Select(l => l.GetRawText()));
        // Guards against an empty proof: without a chat line (code 111) in the log, the comparison
        // would say nothing about chat.
        Assert.Contains(first, l => Entries(l).Any(e => e.TryGetProperty("code", out var c) && c.GetInt32() == 111));
    }

    /// <summary>Moments that every kind of departure, return and rematch comes to, at 2 to 5 seats, by the clock jumping and at 60 frames a second.</summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "private rematches", ["--private", "--humans", "2", "--rematches", "2", "--seed", "21"] },
        { "private rematches", ["--private", "--humans", "5", "--rematches", "1", "--seed", "22", "--chat", "30"] },
        { "private drop and return", ["--private", "--humans", "3", "--rematches", "1", "--seed", "23", "--drop", "seat:2,at:30,back:5s"] },
        { "private drop and return", ["--private", "--humans", "4", "--seed", "24", "--drop", "seat:1,at:25,back:3s", "--drop", "seat:3,at:60,back:2s"] },
        { "private give-up", ["--private", "--humans", "3", "--rematches", "1", "--seed", "25", "--give-up", "seat:3,at:20"] },
        { "private master leaves", ["--private", "--humans", "4", "--rematches", "1", "--seed", "26", "--master-leaves", "at:35"] },
        { "public drop and return", ["--seats", "4", "--humans", "2", "--seed", "27", "--drop", "seat:2,at:30,back:5s"] },
        { "public give-up", ["--seats", "5", "--humans", "3", "--seed", "28", "--give-up", "seat:2,at:25"] },
        { "public master leaves", ["--seats", "2", "--humans", "2", "--seed", "29", "--master-leaves", "at:20"] },
        { "public drop for good", ["--seats", "3", "--humans", "3", "--seed", "30", "--drop", "seat:3,at:15,back:never"] },
    };

    /// <summary>
    /// The first argument is more than a name for messages: words in it, such as "return" or "for
    /// good", switch on the checks further down. A script with a new label that has none of them
    /// gets only the general checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scripted_tables_play_to_their_end_with_every_client_in_agreement(string what, string[] script)
    {
        // The empty pace leaves the command's defaults; the other sets the frame rate and removes
        // the reaction time. Both runs must satisfy the same checks, apart from the one for resent
        // moves.
        foreach (var pace in new[] { Array.Empty<string>(), ["--fps", "60", "--reaction-ms", "0"] })
        {
            var (code, err, lines) = RunLogged([.. script, .. pace, "--games", "2"]);
            // The logs are not compared with one another here, so agreement rests on the exit code
            // the command gives.
            Assert.True(code == 0, $"{what} {string.Join(' ', pace)}: {err}");
            var isPrivate = script.Contains("--private");
            // Takes the argument after --humans, so a script has to name it: if it were missing,
            // IndexOf would give -1 and the first argument would be parsed instead.
            var humans = int.Parse(script[Array.IndexOf(script, "--humans") + 1], System.Globalization.CultureInfo.InvariantCulture);
            var rematches = isPrivate && script.Contains("--rematches") ? int.Parse(script[Array.IndexOf(script, "--rematches") + 1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            // Games are numbered on through the rematches: two rooms with two rematches each give
            // 2 * (2 + 1) = 6 games, 0 to 5. Distinct keeps the order of first appearance, so the
            // lines must also be in game order.
            Assert.Equal(Enumerable.Range(0, 2 * (rematches + 1)), lines.Select(l => l.GetProperty("game").GetInt32()).Distinct());
            Assert.All(lines, l => Assert.Equal(Keys, l.EnumerateObject().Select(p => p.Name)));
            foreach (var room in lines.GroupBy(l => l.GetProperty("room").GetInt32()))
            {
                var first = room.Where(l => l.GetProperty("rematch").GetInt32() == 0).ToList();
                // A client that drops and returns still has a single line, with both ids in it, so
                // the count stays that of the humans. Rematches are not counted like this, as some
                // may have gone by then.
                Assert.Equal(humans, first.Count);
                Assert.Equal(Enumerable.Range(0, rematches + 1), room.Select(l => l.GetProperty("rematch").GetInt32()).Distinct());
                // A rematch is dealt after the master's call, in the same room, to those still in it.
                foreach (var again in room.Where(l => l.GetProperty("rematch").GetInt32() > 0))
                {
                    // The call must be the first entry: the log of a rematch starts with it and
                    // not with the deal.
                    Assert.Equal("ReMatchClicked", Entries(again).First().GetProperty("call").GetString());
                }
            }
            var parts = lines.Select(l => l.GetProperty("part").GetString()).ToList();
            if (what.Contains("return", StringComparison.Ordinal))
            {
                // Other clients in the same run may have another part, so only the lines of those
                // who came back are examined.
                var back = lines.Where(l => l.GetProperty("part").GetString() == "rejoined").ToList();
                Assert.NotEmpty(back);
                foreach (var l in back)
                {
                    // The client number remains the first id however many ids follow, so a line
                    // can be traced to the same human after a return.
                    Assert.Equal(l.GetProperty("ids")[0].GetInt32(), l.GetProperty("client").GetInt32());
                    Assert.True(l.GetProperty("ids").GetArrayLength() >= 2, $"{what}: a client came back under the same id");
                    Assert.Contains(Entries(l), e => e.TryGetProperty("sim", out var s) && s.GetString() == "back");
                    if (isPrivate)
                    {
                        // His seat moves to his new id everywhere, and at play pace he missed moves the master sends again.
                        Assert.Contains(Entries(l), e => e.TryGetProperty("call", out var c) && c.GetString() == "UpdateLeftPlayerId"
                            && e.GetProperty("from").GetInt32() == e.GetProperty("args")[1].GetInt32());
                        if (pace.Length > 0)
                        {
                            Assert.Contains(Entries(l), e => e.TryGetProperty("via", out var v) && v.GetString() == "resent");
                        }
                    }
                }
            }
            if (what.Contains("give-up", StringComparison.Ordinal))
            {
                Assert.Contains("gave up", parts);
            }
            if (what.Contains("master leaves", StringComparison.Ordinal))
            {
                Assert.Contains("left", parts);
                // Looks for a departure after which the named master is someone other than the one
                // who left, which shows that the role was passed on in a log.
                Assert.Contains(lines, l => Entries(l).Any(e => e.TryGetProperty("room", out var r) && r.GetString() == "left" && e.GetProperty("master").GetInt32() != e.GetProperty("player").GetInt32()));
            }
            if (what.Contains("for good", StringComparison.Ordinal))
            {
                Assert.Contains("away", parts);
            }
            if (what.Contains("rematches", StringComparison.Ordinal))
            {
                // Applies to labels with "rematches" only. Scripts that combine --rematches with a
                // departure carry other labels, since their parts are not "whole" throughout.
                Assert.All(parts, p => Assert.Equal("whole", p));
            }
        }
    }

    /// <summary>
    /// Options are split at single spaces, so a value cannot contain one. The cases mix bots, chat,
    /// returns, give-ups and a leaving master.
    /// </summary>
    [Theory]
    [InlineData("--humans 2 --seats 3 --chat 20")]
    [InlineData("--private --humans 3 --drop seat:2,at:20,back:3s")]
    [InlineData("--private --humans 4 --rematches 1 --give-up seat:2,at:20 --master-leaves at:40")]
    [InlineData("--seats 3 --humans 3 --drop seat:3,at:15,back:never")]
    [InlineData("--seats 4 --humans 2 --drop seat:2,at:30,back:5s")]
    public void An_honest_table_is_never_refused_by_the_referee(string options)
    {
        var (code, err, lines) = RunLogged([.. options.Split(' '), "--games", "2", "--seed", "8", "--fps", "60", "--reaction-ms", "0"]);
        Assert.True(code == 0, err);
        // A refusal appears as a room entry in a client's log, so the logs of the clients are
        // searched together; the exit code is checked separately.
        var refused = lines.SelectMany(Entries).Where(e => e.TryGetProperty("room", out var r) && r.GetString() == "refused").ToList();
        // Three refusals are enough to show the cause without flooding the failure message.
        Assert.True(refused.Count == 0, string.Join("\n", refused.Take(3).Select(e => e.GetRawText())));
    }

    /// <summary>Seeds whose departures once stalled a table, split its clients or had honest events refused.</summary>
    public static TheoryData<string, string> Departures => new()
    {
        // The public master drops right after deciding a hit and comes back alone with bots.
        { "hit open", "--seats 5 --humans 5 --drop random --drop random --chat 10 --games 1 --seed 140" },
        // A private master left alone while a friend is away: the friend comes back to a game still on.
        { "friend away", "--private --humans 4 --drop random --give-up random --master-leaves random --games 1 --seed 110" },
        { "friend away", "--private --humans 3 --chat 30 --master-leaves random --drop random --rematches 2 --fps 60 --reaction-ms 0 --games 1 --seed 161" },
        // The new master learned of the away friend only by his absence.
        { "friend away", "--private --humans 3 --rematches 2 --drop random --drop random --master-leaves random --chat 20 --fps 60 --reaction-ms 0 --games 1 --seed 500716" },
        // Two give up at once while a friend is away: the new master tells each going in a list of its own.
        { "friend away", "--private --humans 5 --rematches 2 --drop random --give-up random --master-leaves random --reaction-ms 0 --games 1 --seed 3046" },
        // Back in a room everyone else has left.
        { "table left", "--private --humans 3 --master-leaves random --drop random --rematches 2 --games 3 --seed 7" },
        // The master gives up right after a trick's last card; one gives up through the menu.
        { "give-up", "--private --humans 4 --games 1 --seed 6 --drop random --give-up random" },
        // The old master ended a trick and left; the new one must not end it again.
        { "give-up", "--private --humans 3 --rematches 2 --drop random --drop random --give-up random --master-leaves random --chat 20 --games 1 --seed 4000" },
        // The public master leaves right after his card hit: the seat he leaves plays again only on its next turn.
        { "bot on turn", "--seats 2 --humans 2 --master-leaves random --fps 60 --reaction-ms 0 --games 1 --seed 2231" },
        // A friend back while another plays his card at once: the master tells the turn again only to one it concerns.
        { "turn played", "--private --humans 3 --rematches 2 --drop random --fps 60 --reaction-ms 0 --games 1 --seed 4039" },
        // The one on turn and the master give up at once: the new master names the next turn.
        { "give-up", "--private --humans 5 --rematches 2 --drop random --drop random --give-up random --give-up random --master-leaves random --games 1 --seed 500954" },
        // A new master's repeated turn announcement after a catch-up.
        { "give-up", "--private --humans 3 --rematches 1 --drop random --drop random --give-up random --chat 20 --fps 60 --reaction-ms 0 --games 1 --seed 501606" },
        // A friend back after another had come back and given up: that one's re-key must still reach him.
        { "give-up", "--private --humans 4 --rematches 2 --drop random --drop random --give-up random --give-up random --master-leaves random --chat 10 --fps 60 --reaction-ms 0 --games 1 --seed 700012" },
        { "give-up", "--private --humans 5 --rematches 2 --drop random --drop random --give-up random --give-up random --master-leaves random --chat 10 --fps 60 --reaction-ms 0 --games 1 --seed 700038" },
    };

    /// <summary>
    /// The options already contain their seed and number of games, so nothing is added. Changing a
    /// seed or an option would lead to another course of play and lose the situation described
    /// beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Departures))]
    public void Departures_that_once_stalled_a_table_end_with_every_client_in_agreement_and_nothing_refused(string what, string options)
    {
        var (code, err, lines) = RunLogged(options.Split(' '));
        Assert.True(code == 0, $"{what}: {err}");
        var refused = lines.SelectMany(Entries).Where(e => e.TryGetProperty("room", out var r) && r.GetString() == "refused").ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused.Take(3).Select(e => e.GetRawText())));
        bool Sim(JsonElement e, string s) => e.TryGetProperty("sim", out var v) && v.GetString() == s;
        // "hit open", "bot on turn" and "turn played" have no branch of their own: for them a
        // clean exit and no refusals are the whole test.
        switch (what)
        {
            case "friend away":
                // The one away when the master went came back and was placed with the others.
                Assert.Contains(lines, l => l.GetProperty("part").GetString() == "rejoined" && l.GetProperty("ranks").EnumerateObject().Count() >= 2);
                break;
            case "table left":
                // Let back into an empty room, he is told and leaves it.
                Assert.Contains(lines, l => l.GetProperty("part").GetString() == "away"
                    && Entries(l).SkipWhile(e => !Sim(e, "back")).Any(e => e.TryGetProperty("room", out var r) && r.GetString() == "exited"));
                break;
            case "give-up":
                // Every give-up is said once, whoever hears it.
                foreach (var l in lines)
                {
                    // Counted per log by sender: quits from 3 and 4 pass, two from 3 fail. A log
                    // without any passes, since not everyone is there to hear it.
                    var quits = Entries(l).Where(e => e.TryGetProperty("call", out var c) && c.GetString() == "PlayerQuitRoom").Select(e => e.GetProperty("from").GetInt32()).ToList();
                    Assert.Equal(quits.Distinct().Count(), quits.Count);
                }
                break;
        }
    }

    [Fact]
    public void A_game_that_does_not_end_in_time_fails_the_run_with_its_lines_written()
    {
        // The limit is in table time, not in real seconds, and 30 is too short for this game to
        // finish.
        var (code, err, lines) = RunLogged("--humans", "2", "--games", "1", "--seed", "3", "--time-limit", "30");
        Assert.Equal(1, code);
        Assert.Contains("table: game 0 (seed 3): did not end within 30 s of table time (clients still playing: 1, 2)", err, StringComparison.Ordinal);
        // Both clients' lines must be there although the run failed, so that an unfinished game
        // can still be examined.
        Assert.Equal(2, lines.Count);
    }

    /// <summary>
    /// Several cases lean on defaults: "--humans 5" is too many because four seats are assumed, and
    /// seat 3 is no human's because one human is.
    /// </summary>
    [Theory]
    [InlineData("--seats 6", "--seats must be 2 to 5")]
    [InlineData("--humans 5", "--humans must be 1 to the seat count (4)")]
    [InlineData("--bet -1", "--bet must not be negative")]
    [InlineData("--fps 0", "--fps must be 1 to 1000")]
    [InlineData("--rematches 2", "--rematches needs --private")]
    [InlineData("--private --humans 1", "--private needs 2 to 5 humans")]
    [InlineData("--private --humans 3 --seats 4", "--private seats exactly the humans")]
    [InlineData("--server ftp://x/", "--server must be an http(s) URL")]
    [InlineData("--server http://127.0.0.1:5080/ --no-referee", "--no-referee is for the room service inside the process")]
    [InlineData("--version 123456789012345678901234567890123", "--version must be 1 to 32 characters")]
    [InlineData("--chat 0", "--chat must be more than 0")]
    [InlineData("--time-limit 0", "--time-limit must be 1 to")]
    [InlineData("--drop seat:1,at:5", "--drop \"seat:1,at:5\" needs back:")]
    [InlineData("--drop seat:1,at:5,back:soon", "back must be never or a time")]
    [InlineData("--drop seat:1,at:5,back:5s,seat:2", "seat is given twice")]
    [InlineData("--drop seat:3,at:5,back:never", "seat 3 is not a human's: there are 1")]
    [InlineData("--give-up seat:0,at:5", "seat must be a human's number")]
    [InlineData("--give-up seat:1,at:5,back:5s", "\"back:5s\" is not one of seat:…, at:…")]
    [InlineData("--give-up seat:1,at:x", "at must be a count of table events")]
    [InlineData("--master-leaves seat:1,at:4", "\"seat:1\" is not one of at:…")]
    [InlineData("--master-leaves sometimes", "\"sometimes\" is not one of at:…")]
    [InlineData("--drop", "--drop")]
    [InlineData("--accounts", "--accounts needs --server")]
    [InlineData("--server http://127.0.0.1:5080/ --account-folders a", "--account-folders needs --accounts")]
    [InlineData("--server http://127.0.0.1:5080/ --accounts --humans 2 --seats 3 --account-folders a", "one folder per human: 2, not 1")]
    public void A_bad_option_is_refused_with_one_line_and_exit_code_2(string options, string message)
    {
        var log = Path.Combine(folder, "never.jsonl");
        // The options under test come last so that a bare "--drop" really has no value after it;
        // placed first, it would be followed by "--games".
        var (code, _, err) = Run(["--games", "1", "--seed", "1", "--log", log, .. options.Split(' ')]);
        Assert.Equal(2, code);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        // Single then fails if a usage text or a stack trace comes along.
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("error:", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // Options have to be refused before the log is created, so a mistyped command leaves no
        // file behind.
        Assert.False(File.Exists(log));
    }
}
