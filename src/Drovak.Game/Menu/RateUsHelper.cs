using Drovak.Engine.Scene;
using Drovak.Game.Core;

namespace Drovak.Game.Menu;

/// <summary>
/// Opens the rate-us prompt when the menu starts, if the game settings allow it today. While another
/// panel the menu opened on its own is up (a level-up to collect, say), the prompt waits for it to
/// close instead of landing on top of it.
/// </summary>
public sealed class RateUsHelper : Component
{
    public Node rateUsPanel = null!;

    /// <summary>Panels the prompt never opens over.</summary>
    public Node[] waitFor = [];

    private bool due;

    protected override void Start() => due = LevelManager.instance is { } settings && settings.canShowRateUs();

    /// <summary>A panel that must not be covered opened while the prompt was up: it goes, and comes back after.</summary>
    public void Postpone()
    {
        if (rateUsPanel.activeSelf)
        {
            rateUsPanel.SetActive(false);
            due = true;
        }
    }

    protected override void Update()
    {
        if (!due || Array.Exists(waitFor, p => p.activeInHierarchy))
        {
            return;
        }
        due = false;
        rateUsPanel.SetActive(true);
    }
}
