using Drovak.Engine.Storage;

namespace Drovak.Game.Profile;

/// <summary>The stored coin balance, read with its default and changed without wrapping round.</summary>
public static class Coins
{
    public static int Get(IPreferenceStore prefs) => prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS);

    /// <summary>Adds <paramref name="amount"/> to the stored balance and returns it; a huge balance stops at the largest one.</summary>
    public static int Add(IPreferenceStore prefs, int amount)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var total = (int)Math.Clamp((long)Get(prefs) + amount, int.MinValue, int.MaxValue);
        prefs.SetInt(PrefKeys.COINS, total);
        return total;
    }
}
