using System.Collections.Concurrent;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// The room hub connections of each session, held from the upgrade for as long as the connection lives, so that
/// signing out closes them: a token cannot outlive its session on a connection it opened.
/// </summary>
public sealed class HubSessions
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<HttpContext, byte>> sessions = new(StringComparer.Ordinal);

    public async Task HoldAsync(string session, HttpContext context, Func<Task> connection)
    {
        var held = sessions.GetOrAdd(session, _ => new());
        held[context] = 0;
        try
        {
            await connection();
        }
        finally
        {
            held.TryRemove(context, out _);
            if (held.IsEmpty)
                sessions.TryRemove(new KeyValuePair<string, ConcurrentDictionary<HttpContext, byte>>(session, held));
        }
    }

    public void Close(string session)
    {
        if (sessions.TryGetValue(session, out var held))
        {
            foreach (var context in held.Keys)
                context.Abort();
        }
    }
}
