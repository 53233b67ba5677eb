using Drovak.Rules;

namespace Drovak.Game.Table.Play;

/// <summary>
/// The master's start of a game: the table's size, the seats, a deal round them (the holder of the Ace of spades moves
/// first), the start and the first turn, sent once per game.
/// </summary>
public sealed class MasterDeal
{
    public const string NOT_ENOUGH_PLAYERS_BEGIN = "Not enough players begin";
    public const string NOT_ENOUGH_PLAYERS = "Not enough players";

    private readonly IDealTable table;

    internal MasterDeal(IDealTable table) => this.table = table;

    /// <summary>This game's start has been sent (or has arrived): it is not sent again until the table is cleared.</summary>
    public bool Sent { get; internal set; }

    /// <summary>The master starts a game with the seats gathered so far.</summary>
    public void Start()
    {
        if (table.Room is not { InRoom: true } client || !client.IsMasterClient || Sent)
        {
            return;
        }
        if (!table.BotsAdded)
        {
            table.MaxPlayers = (byte)Math.Min(client.PlayerList.Count, TableEvents.MAX_SEATS);
        }
        if (table.MaxPlayers < 2)
        {
            table.LogFeedback(NOT_ENOUGH_PLAYERS_BEGIN);
            return;
        }
        table.ClearForTheDeal();
        if (table.MaxPlayers == 2)
        {
            table.TotalCards = Deals.DrawTotal(table.Random, Deals.TWO_SEAT_LOW, Deals.TWO_SEAT_HIGH);
        }
        table.CloseRoom();
        SendSeats();
        var players = table.Players;
        if (players.Count < 2)
        {
            table.LogFeedback(NOT_ENOUGH_PLAYERS);
            return;
        }
        Sent = true;
        table.StopSeatingBots();
        DealAndSend();
        table.SendDecision(TableEvents.GAME_STARTED, table.FirstPlayer);
        table.AnnounceTurn(players[table.FirstPlayer]);
    }

    /// <summary>The seats of the game: the players gathered, as many as the table seats.</summary>
    public void SendSeats()
    {
        if (table.IsMaster)
        {
            table.SendDecision(TableEvents.SYCH_GAME_PLAYERS_ARRAY, table.Players.Take(table.MaxPlayers).ToArray());
        }
    }

    /// <summary>Deals round the seats and sends every hand, owner first; the holder of the Ace of spades moves first.</summary>
    public void DealAndSend()
    {
        var players = table.Players;
        var seats = Math.Min(table.MaxPlayers, players.Count);
        var hands = table.PresetDeal?.Invoke(seats) ?? Deals.Deal(table.Random, seats, DealOptions.Table(seats, table.TotalCards));
        var lists = table.DealtHands;
        for (var k = 0; k < seats; k++)
        {
            lists[k].Clear();
            lists[k].AddRange(hands[k]);
        }
        for (var k = 0; k < seats; k++)
        {
            var list = lists[k];
            list.Insert(0, players[k]);
            table.SendDecision(TableEvents.SEND_PLAYER_CARDS, list.ToArray());
            if (list.Skip(1).Contains(Deck.ACE_OF_SPADES))
            {
                table.FirstPlayer = k;
            }
        }
    }
}
