using Drovak.Engine.Scene;

namespace Drovak.Game.Core;

/// <summary>One card lying on the table in the current trick, and who played it.</summary>
public sealed class CardInfo(Node card, int playerId)
{
    public Node card = card;

    public int playerId = playerId;
}
