namespace Drovak.Game.Table;

/// <summary>The table's views that must hold at every window shape.</summary>
public enum TableView
{
    /// <summary>Alone at the table, searching for players.</summary>
    Search,

    /// <summary>Five seats in play: full hands in the columns, a trick on the table, a card in the air.</summary>
    Play,

    /// <summary>The game over panel.</summary>
    GameOver,

    /// <summary>The hand being dealt: cards on their way from the deck to the columns.</summary>
    Dealing,

    /// <summary>In play, a few tricks in, with the last trick that ended opened over the table.</summary>
    LastTrick,

    /// <summary>A private table of three friends in play, one of whom has dropped out: his seat waits, marked.</summary>
    DroppedSeat,
}

/// <summary>
/// Brings a rig (five seats unless told) to one of the table's views, its first client drawn and the others headless,
/// for shape checks and screenshots. The caller owns the rig.
/// </summary>
public static class TableStage
{
    public static TableRig Bring(TableView view, int seed = 3, int seats = 5)
    {
        var rig = new TableRig(view == TableView.DroppedSeat ? 4 : seats, view == TableView.DroppedSeat ? 0 : 250, seed);
        try
        {
            if (view == TableView.DroppedSeat)
            {
                Drop(rig);
                return rig;
            }
            Seat(rig, view);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    private static void Seat(TableRig rig, TableView view)
    {
        for (var h = 0; h < (view == TableView.Search ? 1 : rig.Seats); h++)
        {
            rig.AddHuman($"Seat {h + 1}", headless: h != 0);
            rig.RunFor(0.2);
        }
        var table = rig.Clients[0].Table;
        switch (view)
        {
            case TableView.Search:
                rig.RunFor(1);
                break;
            case TableView.Play:
                Require(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 10), "the five-seat game did not start");
                // Early in the game, a trick of two cards or more at rest: the hands are still full.
                Require(rig.RunUntil(() => table.thrownCards.Count >= 2 && !table.FlightRunning, 30), "no trick came to the table");
                foreach (var c in rig.Clients)
                {
                    c.AutoPlay = false;
                }
                var other = table.gamePlayers.First(id => id != table.joinedPlayerId && table.gamePlayersCards[id].Count > 0);
                table.createAndAnimatePushedCard(table.gamePlayersCards[other][0], other);
                break;
            case TableView.Dealing:
                Require(rig.RunUntil(() => table.IsGameStarted && table.playerCards.Count > 0, 10), "the game did not start");
                break;
            case TableView.LastTrick:
                Require(rig.RunUntil(() => table.Panels.LastTrick.Count >= 2 && table.thrownCards.Count >= 1 && !table.FlightRunning, 120),
                    "no trick ended");
                foreach (var c in rig.Clients)
                {
                    c.AutoPlay = false;
                }
                table.Panels.ShowLastTrick();
                break;
            case TableView.GameOver:
                Require(rig.RunUntil(() => rig.AllGameOver, 900, 1.0 / 20), "the game did not end");
                rig.RunFor(1);
                break;
        }
    }

    // Three friends at a private table; the third one's app goes, and the others keep his seat for him.
    private static void Drop(TableRig rig)
    {
        var host = rig.AddHuman("Host", headless: false, settings: s => { s.gameMode = Core.LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
        rig.RunFor(0.5);
        var code = host.Table.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 1; i < 3; i++)
        {
            rig.AddHuman(i == 1 ? "Ann" : "Bob", settings: s => { s.gameMode = Core.LevelManager.GameMode.JOIN_ROOM; s.roomName = code; s.gameBet = 0; });
            rig.RunFor(0.5);
        }
        host.Table.PlayWithFriends();
        Require(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed) && host.Table.thrownCards.Count >= 1 && !host.Table.FlightRunning, 60),
            "the private game did not get going");
        foreach (var c in rig.Clients)
        {
            c.AutoPlay = false;
        }
        rig.Crash(rig.Clients[2]);
        Require(rig.RunUntil(() => host.Table.privatePlayerDisconncectedCount == 1 && !host.Table.FlightRunning, 5), "the room did not see him go");
    }

    private static void Require(bool held, string what)
    {
        if (!held)
        {
            throw new InvalidOperationException(what);
        }
    }
}
