using System.Diagnostics;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile.Online;
using Drovak.Server.Hosting;

namespace Drovak.Game.Tests.Profile.Online;

/// <summary>
/// One real server on loopback for a class of tests (its database in a folder of its own, gone with it),
/// and the devices that talk to it: each its own secure store, session and main-thread queue.
/// </summary>
public sealed class OnlineServerFixture : IAsyncLifetime
{
    private RunningServer? server;

    public Uri Url => server!.Url;

    public async Task InitializeAsync()
    {
        var settings = ServerSettings.Embedded();
        // Tests sign many devices in from one address.
        settings.Online.SignInsPerMinutePerAddress = 0;
        settings.Online.GuessesPerMinutePerAddress = 1000;
        // A video's reward may be taken at once: the wait is the server's, timed by its own clock.
        settings.Online.VideoMinimum = TimeSpan.Zero;
        server = await DrovakServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    public Device NewDevice(ISecureStore? secrets = null, Func<DateTimeOffset>? now = null) => new(Url, secrets ?? new MemorySecureStore(), now);

    /// <summary>One computer of a player: its store, its session on the server and the queue its answers come through.</summary>
    public sealed class Device : IDisposable
    {
        public Device(Uri url, ISecureStore secrets, Func<DateTimeOffset>? now)
        {
            Secrets = secrets;
            Session = new OnlineSession(OnlineServer.At(url), secrets, Log, now: now);
        }

        public ISecureStore Secrets { get; }

        public EngineLog Log { get; } = new() { Sink = null };

        public OnlineSession Session { get; }

        public MainThreadQueue Queue { get; } = new();

        /// <summary>Calls <paramref name="call"/> and runs the queue until its answer comes; an answer that comes inside the call fails the test.</summary>
        public T Answer<T>(Action<Action<T>> call)
        {
            var done = false;
            T result = default!;
            call(r =>
            {
                result = r;
                done = true;
            });
            Assert.False(done, "the answer came inside the call, not through the main-thread queue");
            var clock = Stopwatch.StartNew();
            while (!done)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "no answer came");
                Queue.Drain();
                Thread.Sleep(2);
            }
            return result;
        }

        public void Dispose() => Session.Dispose();
    }
}
