namespace Drovak.Game.Duel;

/// <summary>The two hands of one duel, each sorted ascending (so a suit's Ace comes first).</summary>
public sealed record DuelHands(List<int> user, List<int> computer);
