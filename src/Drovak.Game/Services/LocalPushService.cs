using System.Security.Cryptography;
using Drovak.Engine.Storage;

namespace Drovak.Game.Services;

/// <summary>
/// This device's push registration: a random token made once and kept in the secure store (a
/// device keeps its token from run to run), handed to whoever listens for it, and <see cref="Deliver"/>,
/// which brings a message to the running app. Its dependency is that store: status 0 once the
/// token is kept, <see cref="STATUS_STORE_UNAVAILABLE"/> when it cannot be. Events come from the thread pool.
/// </summary>
public sealed class LocalPushService(ISecureStore store) : IPushMessaging
{
    /// <summary>The secure-store key of the token.</summary>
    public const string TOKEN_KEY = "push_token";

    public const int STATUS_STORE_UNAVAILABLE = 2;

    /// <summary>The longest sender name a message may carry.</summary>
    public const int MAX_SENDER = 128;

    private volatile string? token;
    private Action<string>? tokenHandlers;
    private Action<PushMessage>? messageHandlers;

    /// <summary>The registration token, once the dependency check has made or found it.</summary>
    public string? Token => token;

    public Task<int> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var kept = store.Get(TOKEN_KEY);
            if (string.IsNullOrEmpty(kept))
            {
                kept = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                store.Set(TOKEN_KEY, kept);
            }
            token = kept;
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return STATUS_STORE_UNAVAILABLE;
        }
    });

    /// <summary>A listener that comes after the token was made still gets it.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            tokenHandlers += value;
            if (token is { } t && value is not null)
            {
                ThreadPool.QueueUserWorkItem(_ => value(t));
            }
        }
        remove => tokenHandlers -= value;
    }

    public event Action<PushMessage>? MessageReceived
    {
        add => messageHandlers += value;
        remove => messageHandlers -= value;
    }

    /// <summary>
    /// Brings a message to the running app; false when the device is not registered or nothing
    /// listens. A sender that is empty, too long or holds control characters is refused.
    /// </summary>
    public bool Deliver(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (from.Length == 0 || from.Length > MAX_SENDER || from.Any(char.IsControl))
        {
            throw new ArgumentException($"a sender is 1 to {MAX_SENDER} printable characters", nameof(from));
        }
        var handlers = messageHandlers;
        if (token is null || handlers is null)
        {
            return false;
        }
        var message = new PushMessage(from, data ?? new Dictionary<string, string>());
        ThreadPool.QueueUserWorkItem(_ => handlers(message));
        return true;
    }
}
