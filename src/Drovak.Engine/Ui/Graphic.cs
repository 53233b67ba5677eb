using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>Anything drawn on a canvas. A raycast target catches the pointer and blocks what lies below.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;
}
