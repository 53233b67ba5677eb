namespace Drovak.Game.Profile.Online;

/// <summary>
/// Where the online services are: the same server as the rooms. A named server is known at once; the
/// embedded one is started when something first needs it and is known once it listens.
/// </summary>
public sealed class OnlineServer
{
    /// <summary>How long a request waits for the embedded server to come up before it fails.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(20);

    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action? start;
    private int startAsked;

    private OnlineServer(Uri? url, Action? start)
    {
        if (url is not null)
        {
            address.TrySetResult(url);
        }
        this.start = start;
    }

    /// <summary>A server named on the command line (or a test's).</summary>
    public static OnlineServer At(Uri url) => new(url ?? throw new ArgumentNullException(nameof(url)), null);

    /// <summary>The embedded server: <paramref name="start"/> is called once, on the first request, from any thread.</summary>
    public static OnlineServer Embedded(Action start) => new(null, start ?? throw new ArgumentNullException(nameof(start)));

    /// <summary>The address once known; null while the embedded server has not reported it.</summary>
    public Uri? Known => address.Task.IsCompletedSuccessfully ? address.Task.Result : null;

    /// <summary>The embedded server listens at <paramref name="url"/> (any thread).</summary>
    public void Started(Uri url) => address.TrySetResult(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>The embedded server could not start: requests fail with <paramref name="reason"/> from now on.</summary>
    public void Failed(string reason) => address.TrySetException(new OnlineException(reason));

    /// <summary>The server's base address, starting the embedded one if needed; fails with a clear reason when it does not come.</summary>
    public async Task<Uri> AddressAsync(CancellationToken cancel = default)
    {
        if (start is not null && Interlocked.Exchange(ref startAsked, 1) == 0)
        {
            start();
        }
        try
        {
            return await address.Task.WaitAsync(StartWait, cancel).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new OnlineException("the game's server did not start");
        }
    }
}
