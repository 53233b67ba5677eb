using Drovak.Engine.Scene;
using Drovak.Game.Core;

namespace Drovak.Game.Menu;

/// <summary>Opens the rate-us prompt when the menu starts, if the game settings allow it today.</summary>
public sealed class RateUsHelper : Component
{
    public Node rateUsPanel = null!;

    protected override void Start()
    {
        if (LevelManager.instance is { } settings && settings.canShowRateUs())
        {
            rateUsPanel.SetActive(true);
        }
    }
}
