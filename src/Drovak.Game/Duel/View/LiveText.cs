using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Duel.View;

/// <summary>Keeps a text showing a live value (the computer's card count) without the controller knowing about it.</summary>
public sealed class LiveText : Component
{
    public Func<string>? source;

    protected override void LateUpdate()
    {
        if (source is not null && GetComponent<Text>() is { } text)
        {
            text.text = source();
        }
    }
}
