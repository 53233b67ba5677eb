namespace Drovak.Game.Table;

/// <summary>Playing the local seat for simulations and tests, through the same taps a player makes.</summary>
public sealed partial class TableManager
{
    /// <summary>
    /// On the local player's turn: touches the automatic move's card and presses DEAL, twice as a mashed key would
    /// (the second press must change nothing). False when it is not his turn or the card is not laid out yet (it is a
    /// frame later).
    /// </summary>
    public bool TapAutomaticMove()
    {
        if (!isPlayerTurn || AutoMoveChoice() is not { } card || FindHandCard(card) is not { } node || !TouchCard(node))
        {
            return false;
        }
        PushCard();
        PushCard();
        return true;
    }
}
