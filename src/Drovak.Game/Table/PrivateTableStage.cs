using System.Globalization;
using Drovak.Game.Core;

namespace Drovak.Game.Table;

/// <summary>The private table's own views that must hold at every window shape.</summary>
public enum PrivateTableView
{
    /// <summary>The creator's room-code panel with a friend seated: the code, its shares and START.</summary>
    RoomCode,

    /// <summary>The game over of a private match: the creator's REMATCH, a guest's notice.</summary>
    GameOver,
}

/// <summary>
/// Brings a private table of two to one of its views: the creator is the first client (drawn), the friend the
/// second (drawn too, for the guest's side of the game over). The caller owns the rig.
/// </summary>
public static class PrivateTableStage
{
    public static TableRig Bring(PrivateTableView view, int seed = 3)
    {
        var rig = new TableRig(4, 0, seed);
        try
        {
            var host = rig.AddHuman("Host", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
            rig.RunFor(0.5);
            var code = host.Table.roomId.ToString(CultureInfo.InvariantCulture);
            rig.AddHuman("Friend", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = code; s.gameBet = 0; });
            rig.RunFor(1);
            if (view == PrivateTableView.GameOver)
            {
                host.Table.PlayWithFriends();
                if (!rig.RunUntil(() => rig.AllGameOver, 900, 1.0 / 20))
                {
                    throw new InvalidOperationException("the private game did not end");
                }
                rig.RunFor(1);
            }
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }
}
