namespace Drovak.Game.Duel;

/// <summary>
/// One finished trick as the duel saw it: who led, the two deck indices, whether the answer was a
/// hit, and who leads next (null when the game ended with this trick).
/// </summary>
public sealed record DuelTrick(bool userLed, int lead, int answer, bool hit, bool? userLeadsNext);
