namespace Drovak.Game.Core;

/// <summary>A table event as it was received or sent, kept so it can be sent again after the master changes.</summary>
public sealed class GameEvent(byte eventcode, object? content)
{
    public byte eventcode = eventcode;

    /// <summary>int, int[], string, string[] or null, exactly as received or sent.</summary>
    public object? content = content;
}
