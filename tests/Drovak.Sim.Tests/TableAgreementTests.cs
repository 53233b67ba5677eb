/*
 * Feeds small hand-built records to TableAgreement.Check and compares its verdict with an expected
 * text, null meaning that the clients agree. Cases start from one shared seven-event game; Record
 * wraps events as a client's log and With swaps a single event, so a case differs from an agreeing
 * one in one known way. The theory receives a case's name and looks up its records.
 */
namespace Drovak.Sim.Tests;

/// <summary>The checks after a game, on small hand-made games: what they let through and the first thing they catch.</summary>
public sealed class TableAgreementTests
{
    // Seats 2 and 3; 2 leads the Ace of spades, 3 follows, 3 picks the trick up, 2 leads again.
    private static readonly (byte, object?)[] Game =
        [(100, new[] { 2, 3 }), (102, 2), (103, new[] { 0, 2 }), (102, 3), (103, new[] { 1, 3 }), (106, 2), (102, 2)];

    /// <summary>
    /// Without ranks, seat 2 is first and seat 3 second, the result that goes with Game; a client
    /// that went before the end passes an empty map. The cut is the number of leading events still
    /// to be compared.
    /// </summary>
    private static GameRecord Record(int[] ids, string part, (byte Code, object? Content)[] events, int? cut = null, Dictionary<int, int>? ranks = null) =>
        new(ids, 2, part, [], [.. events], ranks ?? new Dictionary<int, int> { [2] = 1, [3] = 2 }, 0, 0, 0, cut);

    /// <summary>
    /// Counts from 0 while the messages count from 1: With(4, …) changes what is reported as event
    /// #5. Game itself stays untouched.
    /// </summary>
    private static (byte, object?)[] With(int at, (byte, object?) e) => [.. Game.Select((x, i) => i == at ? e : x)];

    /// <summary>
    /// With cut 4, a different fifth event and other places pass, but a change to event #3 is still
    /// caught. In the private return, seat 3 in events #4 and #5 must match 5, because the ids [3,
    /// 5] belong to one client.
    /// </summary>
    private static readonly Dictionary<string, (bool IsPrivate, GameRecord[] Records, string? Problem)> Cases = new()
    {
        ["the same game"] = (false, [Record([2], "whole", Game), Record([3], "whole", Game)], null),
        ["another card"] = (false, [Record([2], "whole", Game), Record([3], "whole", With(4, (103, new[] { 14, 3 })))],
            "clients 2 (whole) and 3 (whole) disagree: table event #5 is [103,[1,3]] against [103,[14,3]]"),
        ["a shorter log"] = (false, [Record([2], "whole", Game), Record([3], "whole", Game[..5])], "7 table events against 5"),
        ["other places"] = (false, [Record([2], "whole", Game), Record([3], "whole", Game, ranks: new() { [2] = 2, [3] = 1 })], "places {2:1,3:2} against {2:2,3:1}"),
        ["a place twice"] = (false, [Record([2], "whole", Game, ranks: new() { [2] = 1, [3] = 1 })], "client 2 gave the places {2:1,3:1}"),
        // Back under id 5: the master re-sent what he missed with 5 in it, and the others' log names 5 from then on.
        ["a private return under a new id"] = (true,
            [Record([2], "whole", [.. Game[..5], (106, 5), (102, 5)], ranks: new() { [2] = 1, [5] = 2 }),
             Record([3, 5], "rejoined", [.. Game[..3], (102, 5), (103, new[] { 1, 5 }), (106, 5), (102, 5)], ranks: new() { [2] = 1, [5] = 2 })], null),
        ["a private return that missed a move"] = (true,
            [Record([2], "whole", Game), Record([3, 5], "rejoined", [.. Game[..4], .. Game[5..]])], "table event #5 is [103,[1,3]] against [106,2]"),
        ["a public return alone with bots"] = (false,
            [Record([2], "whole", Game), Record([3, 1], "rejoined", [.. Game[..4], (103, new[] { 40, 1 })], cut: 4, ranks: new() { [1] = 1, [-998] = 2 })], null),
        ["a public return that differs before its cut"] = (false,
            [Record([2], "whole", Game), Record([3, 1], "rejoined", With(2, (103, new[] { 13, 2 })), cut: 4)], "table event #3 is [103,[0,2]] against [103,[13,2]]"),
        ["a give-up's beginning"] = (true, [Record([2], "whole", Game), Record([3], "gave up", Game[..3], ranks: [])], null),
        ["a departure with more than the game"] = (false,
            [Record([2], "whole", Game[..4]), Record([3], "left", Game, ranks: [])], "7 table events, more than the 4 of a client in the whole game"),
    };

    public static TheoryData<string> Games => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Games))]
    public void After_a_game_its_clients_must_agree(string what)
    {
        var (isPrivate, records, problem) = Cases[what];
        var found = TableAgreement.Check(records, isPrivate);
        if (problem is null)
        {
            Assert.True(found is null, $"{what}: {found}");
        }
        else
        {
            Assert.NotNull(found);
            // Only a part of the message is matched, so a case may leave out which clients
            // disagree.
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }
}
