using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A pressable area: the node's rectangle on a canvas. A click is a press and release over the
/// button. A button that is not interactable is drawn dimmed and ignores the pointer.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> listeners = [];

    public bool interactable { get; set; } = true;

    /// <summary>True while the pointer holds the button down (the backend darkens it).</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Keyboard focus highlight, set by whatever moves focus between buttons.</summary>
    public bool isHighlighted { get; set; }

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Presses the button as a click would: only when it is interactable and shown.</summary>
    public bool Click()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return false;
        }
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
        return true;
    }
}
