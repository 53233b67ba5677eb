using Drovak.Engine.Scene;
using Drovak.Rules;

namespace Drovak.Game.Core;

/// <summary>The suit and rank carried by every card object, template or on the table.</summary>
public sealed class Card : Component
{
    public Suit suit;

    public CardValue value;

    public bool SameCard(Card? other) => other is not null && other.suit == suit && other.value == value;

    public override string ToString() => Deck.Name(suit, value);
}
