using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>Tables for the departure tests: a private match of friends, a public table, and the hand-driven moves.</summary>
internal static class DepartureRigs
{
    /// <summary>A private match: the host creates the room, the friends join by its code, the host starts.</summary>
    /// <param name="profileAt">The stores of the client at that place, kept by the test (an app started again on the same profile).</param>
    public static TableRig Private(int players, int seed, int viewAt = -1, List<int>[]? deal = null, Action<LevelManager>? settings = null,
        bool autoPlay = true, Drovak.Rooms.RoomLimits? limits = null, (int At, IPreferenceStore Prefs, ISecureStore Secrets)? profileAt = null)
    {
        var rig = new TableRig(4, 250, seed, limits);
        IPreferenceStore? Prefs(int i) => profileAt is { } p && p.At == i ? p.Prefs : null;
        ISecureStore? Secrets(int i) => profileAt is { } p && p.At == i ? p.Secrets : null;
        var host = rig.AddHuman("Host", headless: viewAt != 0, configure: deal is null ? null : t => t.presetDeal = _ => [.. deal.Select(h => h.ToList())],
            settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; settings?.Invoke(s); }, prefs: Prefs(0), secrets: Secrets(0));
        host.AutoPlay = autoPlay;
        rig.RunFor(0.5);
        var code = host.Table.roomId;
        for (var i = 1; i < players; i++)
        {
            rig.AddHuman($"Friend{i}", headless: viewAt != i, settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = $"{code}"; settings?.Invoke(s); },
                prefs: Prefs(i), secrets: Secrets(i)).AutoPlay = autoPlay;
            rig.RunFor(0.5);
        }
        host.Table.PlayWithFriends();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 10), "the private game did not start");
        return rig;
    }

    /// <summary>A public table of <paramref name="humans"/> players, the rest bots, started.</summary>
    public static TableRig Public(int humans, int seats, int seed, int viewAt = -1, Func<int, List<int>[]>? deal = null)
    {
        var rig = new TableRig(seats, 250, seed);
        for (var h = 0; h < humans; h++)
        {
            rig.AddHuman($"P{h + 1}", headless: viewAt != h, configure: deal is null ? null : t => t.presetDeal = deal);
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 60), "the public game did not start");
        return rig;
    }

    /// <summary>Plays one card of a client's hand through the hand's tap path, once it is his turn.</summary>
    public static void PlayCard(TableRig rig, TableRig.Client client, int card)
    {
        var t = client.Table;
        Assert.True(rig.RunUntil(() => t.isPlayerTurn && t.FindHandCard(card) is not null, 15), $"{t.joinedPlayerId} never got to play {Deck.Name(card)}");
        Assert.True(t.TouchCard(t.FindHandCard(card)!), $"{Deck.Name(card)} cannot be played");
        t.PushCard();
    }

    /// <summary>Gives up through the table's menu and its question, as a player does.</summary>
    public static void GiveUp(TableRig.Client client)
    {
        client.AutoPlay = false;
        client.Table.OnMenuClick();
        client.Table.OnMenuQuitClick();
        client.Table.QuitOkClicked();
    }

    /// <summary>Every card in exactly one place and every client of the game in agreement, after every frame until the end.</summary>
    public static void PlayToEndWatched(TableRig rig, TableWatch watch, double seconds = 1200)
    {
        var ended = watch.PlayToEnd(seconds);
        Assert.True(watch.Failures.Count == 0, string.Join("\n", watch.Failures.Take(5)));
        Assert.True(ended, "the game did not end");
    }

    /// <summary>The codes of a table's game events in its log's order (chat lines are not in their writer's own log).</summary>
    public static string Codes(TableManager t) =>
        string.Join(",", Enumerable.Range(0, t.eventIndex).Select(i => t.gameEvents[i].eventcode).Where(c => c != Drovak.Rules.TableEvents.SEND_MESSAGE));
}
