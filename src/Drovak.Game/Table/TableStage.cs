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
}

/// <summary>
/// Brings a five-seat rig to one of the table's views, its first client drawn and the others headless, for shape
/// checks and screenshots. The caller owns the rig.
/// </summary>
public static class TableStage
{
    public static TableRig Bring(TableView view, int seed = 3)
    {
        var rig = new TableRig(5, 250, seed);
        try
        {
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
            case TableView.GameOver:
                Require(rig.RunUntil(() => rig.AllGameOver, 900, 1.0 / 20), "the game did not end");
                rig.RunFor(1);
                break;
        }
    }

    private static void Require(bool held, string what)
    {
        if (!held)
        {
            throw new InvalidOperationException(what);
        }
    }
}
