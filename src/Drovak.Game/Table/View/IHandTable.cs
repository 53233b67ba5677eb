using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Rules;

namespace Drovak.Game.Table.View;

/// <summary>What the hand view asks of its table: the seats and the trick as the table knows them, and who to tell when a flight lands.</summary>
internal interface IHandTable
{
    GameEngine Engine { get; }

    /// <summary>False for a table without a view (simulations): nothing waits to be seen.</summary>
    bool HasView { get; }

    /// <summary>The size of a card resting in the trick, for this table's size.</summary>
    float CardScale { get; }

    /// <summary>The seats by player id, each with its places on the table.</summary>
    IReadOnlyDictionary<int, GamePlayerInfo> Seats { get; }

    /// <summary>The cards of the trick on the table, in the order they came.</summary>
    IReadOnlyList<CardInfo> Trick { get; }

    /// <summary>The card of the hand the local player has picked out, if any.</summary>
    Node? SelectedCard { get; }

    /// <summary>The last card another player put on the table, which the hand may have to follow.</summary>
    Node? LedCard { get; }

    bool HoldsSuit(Suit suit);

    /// <summary>Another player's card has appeared on the table.</summary>
    void CardShown(Node card);

    /// <summary>A played card has come to rest.</summary>
    void PlayLanded();

    /// <summary>A picked-up trick has reached its player.</summary>
    void PickUpLanded();
}
