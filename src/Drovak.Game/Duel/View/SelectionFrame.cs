using Drovak.Engine.Scene;

namespace Drovak.Game.Duel.View;

/// <summary>The golden rim a card shows while it is selected; the scene gives each card template its own.</summary>
public sealed class SelectionFrame : Component
{
    public Node frame = null!;

    public void Show(bool on) => frame.SetActive(on);
}
