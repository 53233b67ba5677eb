/*
 * Checks when bots join an open table, which identities they get and which cards they choose. The
 * timing tests run a `TableRig` on simulated time and note each BOT_ADDED event with `WatchBots`.
 * The card tests call `BotStrategy` directly, with hands and known missing suits written as short
 * text that `C`, `Hand` and `Memory` turn into card indexes and suit tables.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Game.Table.Bots;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>When bots sit down, who they are, and which card a bot plays.</summary>
public class TableBotTests : IDisposable
{
    public TableBotTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// Returns a list that goes on filling while the rig runs. It holds only what is handled after
    /// the subscription, so it has to be attached before the first bot is due. In each entry
    /// `Bot[0]` is the id and `Bot[1]` the name.
    /// </summary>
    private static List<(double At, string[] Bot)> WatchBots(TableRig rig, TableRig.Client client)
    {
        var bots = new List<(double, string[])>();
        client.Table.EventHandled += (code, content, _) =>
        {
            if (code == TableEvents.BOT_ADDED)
            {
                bots.Add((rig.Now, (string[])content!));
            }
        };
        return bots;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_alone_sees_the_room_close_at_10_s_the_first_bot_at_15_s_then_one_every_5_to_9_s_and_the_game_start_on_the_third(int seed)
    {
        using var rig = new TableRig(4, 250, seed);
        var alone = rig.AddHuman("Solo");
        var bots = WatchBots(rig, alone);
        var started = double.NaN;
        // Keeps the old value on any other event. NaN stands for "not started" and has to be
        // tested with `IsNaN`, because it is not equal even to itself.
        alone.Table.EventHandled += (code, _, _) => started = code == TableEvents.GAME_STARTED ? rig.Now : started;

        // The two runs enclose the limit: at 9.9 s the room must be open, at 10.1 s closed.
        rig.RunFor(9.9);
        Assert.True(alone.RoomClient.IsRoomOpen);
        rig.RunFor(0.2);
        Assert.False(alone.RoomClient.IsRoomOpen);
        Assert.False(alone.RoomClient.IsRoomVisible);
        Assert.True(rig.RunUntil(() => !double.IsNaN(started), 40));

        Assert.Equal(3, bots.Count);
        Assert.InRange(bots[0].At, 15, 15.1);
        for (var i = 1; i < 3; i++)
        {
            var gap = bots[i].At - bots[i - 1].At;
            Assert.InRange(gap, 4.95, 9.1);
            // The gap must be a whole number of seconds to one decimal: 6.02 rounds to 6.0 and
            // passes, 6.4 does not.
            Assert.Equal(Math.Round(gap), gap, 1);
        }
        Assert.InRange(started - bots[2].At, 0, 0.1);
        // Bot ids count upwards from -998, far from the human ids, which start at 1.
        Assert.Equal(["-998", "-997", "-996"], bots.Select(b => b.Bot[0]));
        Assert.Equal(3, bots.Select(b => b.Bot[1]).Distinct().Count());
        // The seats follow the order of arrival, with the human before the bots.
        Assert.Equal([1, -998, -997, -996], alone.Table.gameTemp);
    }

    [Fact]
    public void A_human_who_joins_at_9_s_cancels_the_bot_timer_and_two_bots_fill_the_table_from_15_s_after_him()
    {
        using var rig = new TableRig(4, 250, 4);
        var first = rig.AddHuman("First");
        var bots = WatchBots(rig, first);
        // One second before the room would close, so the second player can still find it.
        rig.RunFor(9);
        var second = rig.AddHuman("Second");
        var joinedAt = rig.Now;
        var secondBots = WatchBots(rig, second);
        Assert.True(rig.RunUntil(() => first.Table.IsGameStarted && second.Table.IsGameStarted, 40));

        Assert.Equal(2, bots.Count);
        // The wait starts again with his arrival: the first bot comes at about 24 s, not 15 s.
        Assert.InRange(bots[0].At - joinedAt, 15, 15.1);
        Assert.InRange(bots[1].At - bots[0].At, 4.95, 9.1);
        Assert.Equal(["-998", "-997"], bots.Select(b => b.Bot[0]));
        // Both clients must be told of the same bots in the same order, down to every field, or
        // their tables would differ.
        Assert.Equal(bots.Select(b => string.Join("|", b.Bot)), secondBots.Select(b => string.Join("|", b.Bot)));
        // With two humans seated the first bot is the roster's second draw: never entry 0.
        Assert.NotEqual(OfflineAvatar.DefaultRoster()[0].name, bots[0].Bot[1]);
        Assert.All(rig.Clients, c => Assert.Equal([1, 2, -998, -997], c.Table.gameTemp));
    }

    [Fact]
    public void A_table_full_of_humans_gets_no_bot_and_starts_at_once()
    {
        using var rig = new TableRig(4, 250, 5);
        for (var h = 0; h < 4; h++)
        {
            rig.AddHuman($"H{h}");
            rig.RunFor(0.5);
        }
        Assert.True(rig.Clients.All(c => c.Table.IsGameStarted));
        // Long past the time at which a bot timer left running would have seated someone.
        rig.RunFor(40);
        Assert.All(rig.Clients, c => Assert.Empty(c.Table.offlinePlayers));
    }

    [Fact]
    public void The_three_draws_of_one_table_never_share_an_identity()
    {
        // Many seeds are tried because the draws are random and a clash might occur with only a
        // few of them.
        for (var seed = 0; seed < 200; seed++)
        {
            var avatar = new OfflineAvatar { offlineAvatars = OfflineAvatar.DefaultRoster(), random = new Random(seed) };
            var names = new[] { avatar.getFirstOfflinePlayer(), avatar.getSecondOfflinePlayer(), avatar.getThirdfflinePlayer() }.Select(p => p.name);
            Assert.Equal(3, names.Distinct().Count());
        }
        var second = new OfflineAvatar { offlineAvatars = OfflineAvatar.DefaultRoster(), random = new Random(1) };
        // Repeated on one object, so the rule has to hold for later draws as well as the first.
        for (var i = 0; i < 100; i++)
        {
            Assert.NotEqual(0, Array.IndexOf(second.offlineAvatars, second.getSecondOfflinePlayer()));
        }
    }

    // Bot choices --------------------------------------------------------------------------------------------

    private static int C(string name)
    {
        // The last character is the suit and the rest the rank, so "10s" splits into "10" and "s".
        // Any letter other than s, h or c is read as diamonds.
        var suit = name[^1] switch
        {
            's' => Suit.SPADE,
            'h' => Suit.HEART,
            'c' => Suit.CLUB,
            _ => Suit.DIAMOND,
        };
        var rank = name[..^1] switch
        {
            "A" => CardValue.ACE,
            "K" => CardValue.KING,
            "Q" => CardValue.QUEEN,
            "J" => CardValue.JACK,
            var n => (CardValue)int.Parse(n, System.Globalization.CultureInfo.InvariantCulture),
        };
        return Deck.IndexOf(suit, rank);
    }

    /// <summary>
    /// Sorted by card index, so a hand may be written in any order in the test data.
    /// </summary>
    private static List<int> Hand(string cards) => [.. cards.Split(' ').Select(C).Order()];

    /// <summary>
    /// Each entry is a seat digit and a suit: "2s 3h" marks seat 2 as lacking spades and seat 3 as
    /// lacking hearts. Whatever is not named stays as `NewMemory` made it.
    /// </summary>
    private static Dictionary<int, Dictionary<Suit, bool>> Memory(string lacks)
    {
        var memory = new Dictionary<int, Dictionary<Suit, bool>>();
        foreach (var id in new[] { 1, 2, 3, 4 })
        {
            memory[id] = BotStrategy.NewMemory();
        }
        foreach (var entry in lacks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var suit = entry[^1] switch
            {
                's' => Suit.SPADE,
                'h' => Suit.HEART,
                'c' => Suit.CLUB,
                _ => Suit.DIAMOND,
            };
            memory[entry[0] - '0'][suit] = false;
        }
        return memory;
    }

    [Theory]
    // Following: the next seat may hold the suit -> the highest card of it, whatever the led card.
    [InlineData("Ks 3s 9h", "5s", "", "Ks")]
    // The next seat (2) lacks the suit -> duck under the led card, or play the highest when all are above.
    [InlineData("Ks 9s 3s", "10s", "2s", "9s")]
    [InlineData("Ks Qs", "10s", "2s", "Ks")]
    // No card of the led suit: hit with a suit the previous seat (4) lacks, else the highest value; equal values -> lowest index.
    [InlineData("Ah Kc 2d", "5s", "4c", "Kc")]
    [InlineData("Kh Ac 2d", "5s", "", "Ac")]
    [InlineData("Kh Kc 2d", "5s", "", "Kh")]
    public void A_bot_that_answers_a_trick(string hand, string led, string lacks, string expected)
    {
        // The bot is seat 1 of four, so the next seat is 2 and the previous one, going round, is
        // 4. With K, 9 and 3 of spades against a led 10, the 9 is the highest card that still
        // ducks.
        var card = BotStrategy.getSpecificCardOnline(Hand(hand), 1, C(led), [1, 2, 3, 4], Memory(lacks));
        Assert.Equal(Deck.Name(C(expected)), Deck.Name(card));
    }

    /// <summary>
    /// With king as 13 and queen as 12, the first row has spades 13 + 2 = 15 against hearts 12 + 5
    /// = 17, so the queen of hearts leads. In the second, hearts fall to 15 and the tie goes to
    /// spades.
    /// </summary>
    [Theory]
    // Three or four suits nobody is known to lack: the top card of the suit whose values add up to the most.
    [InlineData("Ks 2s Qh 5h 4c", "", "Qh")]
    [InlineData("Ks 2s Qh 3h 4c", "", "Ks")]
    [InlineData("As Kh 2c 3d", "", "As")]
    // One or two such suits: the lowest card of the weakest; equal sums go to the earlier slot (spades, diamonds, hearts, clubs).
    [InlineData("Ks 2s 9h 4c", "2h 3c", "2s")]
    [InlineData("5s 5d 9h", "2h", "5s")]
    // Every suit lacked somewhere, but the next seat may hold one: the lowest card of the weakest it may hold.
    [InlineData("Ks 9h 3h", "2s 3h", "3h")]
    public void A_bot_that_leads(string hand, string lacks, string expected)
    {
        // The other seats hold one card each merely to count as still playing; an empty hand would
        // mean finished.
        var hands = new Dictionary<int, List<int>> { [1] = Hand(hand), [2] = [0], [3] = [0], [4] = [0] };
        var card = BotStrategy.getRandomCardOnline(Hand(hand), 1, [1, 2, 3, 4], hands, Memory(lacks), new Random(1));
        Assert.Equal(Deck.Name(C(expected)), Deck.Name(card));
    }

    [Fact]
    public void A_bot_whose_next_seat_lacks_every_suit_it_holds_leads_a_card_at_random_and_a_finished_seat_restricts_nothing()
    {
        var hand = Hand("Ks 9h");
        var lacks = Memory("2s 2h");
        var hands = new Dictionary<int, List<int>> { [1] = hand, [2] = [0], [3] = [0], [4] = [0] };
        // Forty seeds over two cards: a count of 2 shows that both are really chosen.
        var seen = Enumerable.Range(0, 40).Select(s => BotStrategy.getRandomCardOnline(hand, 1, [1, 2, 3, 4], hands, lacks, new Random(s))).Distinct().Count();
        Assert.Equal(2, seen);

        // Seat 2 is now out, so its missing suits no longer matter. Three suits are then open, and
        // the bot leads the top of the strongest, the king of spades.
        hands[2] = [];
        Assert.Equal(C("Ks"), BotStrategy.getRandomCardOnline(Hand("Ks 9h 3c"), 1, [1, 2, 3, 4], hands, lacks, new Random(1)));
    }

    [Fact]
    public void A_suit_vector_reads_as_its_values_each_followed_by_a_colon()
    {
        // The slots are spades, diamonds, hearts and clubs; the hand has no diamond, hence the 0
        // in second place.
        Assert.Equal("1:0:1:1:", BotStrategy.showMemory(BotStrategy.getCardsMemory(Hand("Ks 9h 3c"))));
        Assert.Equal("", BotStrategy.showMemory([]));
    }
}
