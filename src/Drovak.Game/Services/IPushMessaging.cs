namespace Drovak.Game.Services;

/// <summary>A push message as it reaches the running app: its sender and its data.</summary>
public sealed record PushMessage(string from, IReadOnlyDictionary<string, string> data);

/// <summary>
/// What the game needs of a push messaging service: a check that it can run here, finishing with a
/// status (0 = available, anything else names what is missing), and two events, a registration
/// token for this device and each message that reaches the running app. Completions and events may
/// come on any thread.
/// </summary>
public interface IPushMessaging
{
    Task<int> CheckDependenciesAsync();

    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;
}
