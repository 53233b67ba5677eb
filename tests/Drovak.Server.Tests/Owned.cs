namespace Drovak.Server.Tests;

/// <summary>Disposes a group of clients together at the end of a test.</summary>
internal sealed class Owned(params IAsyncDisposable[] items) : IAsyncDisposable
{
    public static Owned All(params IAsyncDisposable[] items) => new(items);

    public async ValueTask DisposeAsync()
    {
        foreach (var item in items)
            await item.DisposeAsync();
    }
}
