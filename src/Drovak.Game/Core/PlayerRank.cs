using Drovak.Engine.Ui;

namespace Drovak.Game.Core;

/// <summary>One row (first, second or third place) of the game-over panel.</summary>
public sealed class PlayerRank
{
    public Text? playerName;
    public Image? playerPhoto;
    public Text? reward;
}
