using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Core;

/// <summary>One row of the game-over panel: a place, its player and what the game changed his coins by.</summary>
public sealed class PlayerRank
{
    public Text? playerName;
    public Image? playerPhoto;
    public Text? reward;

    /// <summary>The row itself, hidden when this game has no player for its place.</summary>
    public Node? row;
}
