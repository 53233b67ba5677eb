/*
 * Checks both ends of push messaging: the handler component that listens and logs, and the device
 * service that keeps a token and delivers messages. For the handler, FakePush leaves the
 * dependency check open until a test completes it. The result arrives on a worker, which only sets
 * isInitialized or logs an error; a later frame on the main thread does the registering and clears
 * the flag. Tests therefore wait with Eventually for the worker's report and then run frames for
 * its effect.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Services;

public sealed class PushMessagingTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A push service whose check the test finishes from a worker thread, and that notes who listens and from which thread.</summary>
    private sealed class FakePush : IPushMessaging
    {
        /// <summary>
        /// Asynchronous continuations keep the handler's follow-up off the thread that completes
        /// the check, even when a test completes it from the main thread.
        /// </summary>
        public TaskCompletionSource<int> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Gets one entry for each subscription to TokenReceived, so its length shows how often the
        /// handler registered and its values show on which thread.
        /// </summary>
        public List<int> AttachThreads { get; } = [];

        /// <summary>
        /// Open fields behind the two events let a test raise them as the service would, and they
        /// return to null once the last listener is removed.
        /// </summary>
        public Action<string>? Token;

        public Action<PushMessage>? Message;

        public int Checks { get; private set; }

        public Task<int> CheckDependenciesAsync()
        {
            Checks++;
            return Check.Task;
        }

        public event Action<string>? TokenReceived
        {
            add
            {
                AttachThreads.Add(Environment.CurrentManagedThreadId);
                Token += value;
            }
            remove => Token -= value;
        }

        public event Action<PushMessage>? MessageReceived
        {
            add => Message += value;
            remove => Message -= value;
        }
    }

    /// <summary>
    /// The service is assigned in the set-up callback, before the frame in which the handler starts
    /// its check.
    /// </summary>
    private PushMessagingHandler Start(FakePush push)
    {
        var handler = game.Add<PushMessagingHandler>("push", h => h.messaging = push);
        game.Frames();
        return handler;
    }

    /// <summary>
    /// Read anew at each use, so the conditions polled below see lines written since the last look.
    /// </summary>
    private IEnumerable<(LogLevel Level, string Text)> Lines => game.Log.Recent;

    /// <summary>
    /// Waits without running frames, so the main thread can't take the isInitialized flag down
    /// before the condition has seen it.
    /// </summary>
    private static void Eventually(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "the worker never reported");

    /// <summary>
    /// Only status 0 counts as available; the two other numbers show that the handler logs whatever
    /// status it was given.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(17)]
    public void The_check_reports_from_a_worker_and_only_an_available_service_is_registered_on_the_main_thread_once(int status)
    {
        var push = new FakePush();
        var handler = Start(push);
        Assert.Equal(1, push.Checks);
        // Frames that pass while the check is open must not register anything.
        game.Frames(3);
        Assert.Empty(push.AttachThreads);

        Task.Run(() => push.Check.SetResult(status));
        Eventually(() => handler.isInitialized || Lines.Any(l => l.Level == LogLevel.Error));
        // Another report of the same kind (the flag set again) registers nothing more.
        game.Frames(2);
        // Raises the flag a second time for status 0, and leaves it down otherwise. The single
        // entry expected below shows that the second report added no listener.
        handler.isInitialized = status == 0;
        game.Frames(2);

        var main = Environment.CurrentManagedThreadId;
        if (status == 0)
        {
            Assert.Equal([main], push.AttachThreads);
            Assert.NotNull(push.Message);
            Assert.Single(Lines, l => l.Text == PushMessagingHandler.INIT_CALLBACK);
            Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
        }
        else
        {
            Assert.Empty(push.AttachThreads);
            Assert.Null(push.Message);
            Assert.DoesNotContain(Lines, l => l.Text == PushMessagingHandler.INIT_CALLBACK);
            // The status ends the error line, so for 2 the text must end in ": 2".
            Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith($": {status}", StringComparison.Ordinal));
        }
        // The frames have taken the flag down again, including the one raised by hand.
        Assert.False(handler.isInitialized);
        Assert.Equal(1, push.Checks);
    }

    [Fact]
    public void A_check_that_fails_outright_is_logged_as_an_error_and_registers_nothing()
    {
        var push = new FakePush();
        Start(push);
        // The check faults instead of returning a status, so the handler must catch the exception
        // for the error line to appear.
        Task.Run(() => push.Check.SetException(new InvalidOperationException("no service")));
        Eventually(() => Lines.Any(l => l.Level == LogLevel.Error));
        game.Frames(2);
        Assert.Empty(push.AttachThreads);
    }

    [Fact]
    public void The_token_is_never_logged_and_each_message_is_logged_by_its_sender_on_one_line()
    {
        var push = new FakePush();
        var handler = Start(push);
        push.Check.SetResult(0);
        Eventually(() => handler.isInitialized);
        game.Frames();

        const string token = "dQw4w9WgXcQ-secret-device-token";
        push.Token!.Invoke(token);
        // The sender holds a line break, which would otherwise begin a second log line that looks
        // genuine. It is expected in the log as a question mark.
        push.Message!.Invoke(new PushMessage("news\nforged line", new Dictionary<string, string>()));

        Assert.DoesNotContain(Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.Contains((LogLevel.Info, PushMessagingHandler.TOKEN_LINE), Lines);
        Assert.Contains((LogLevel.Info, PushMessagingHandler.MESSAGE_LINE + "news?forged line"), Lines);

        // Gone with its scene, the handler stops listening.
        game.Engine.Destroy(handler.node);
        game.Frames();
        Assert.Null(push.Token);
        Assert.Null(push.Message);
    }

    /// <summary>
    /// Reads as empty and throws on writing, so the service has to make a new token and then can't
    /// keep it.
    /// </summary>
    private sealed class BrokenStore : ISecureStore
    {
        public string? Get(string key) => null;

        public void Set(string key, string value) => throw new IOException("read-only disk");

        public void Remove(string key)
        {
        }
    }

    [Fact]
    public async Task The_device_service_keeps_one_token_per_device_delivers_to_the_running_app_and_refuses_a_bad_sender()
    {
        var store = new MemorySecureStore();
        var first = new LocalPushService(store);
        // Before the check and with nobody listening, delivery reports false instead of throwing.
        Assert.False(first.Deliver("news"));
        Assert.Equal(0, await first.CheckDependenciesAsync());
        var token = first.Token!;
        Assert.True(token.Length >= 40);
        Assert.Equal(token, store.Get(LocalPushService.TOKEN_KEY));

        // A second service over the same store stands for the app started again: it must find the
        // saved token, not make another.
        var again = new LocalPushService(store);
        Assert.Equal(0, await again.CheckDependenciesAsync());
        Assert.Equal(token, again.Token);

        var got = new TaskCompletionSource<string>();
        var sender = new TaskCompletionSource<string>();
        // The listener is added after the check has finished and still receives the token, so a
        // late subscriber misses nothing. The waits allow for delivery on another thread.
        again.TokenReceived += t => got.TrySetResult(t);
        again.MessageReceived += m => sender.TrySetResult(m.from);
        Assert.Equal(token, await got.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(again.Deliver("Drovak news", new Dictionary<string, string> { ["kind"] = "tournament" }));
        Assert.Equal("Drovak news", await sender.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // Three refused senders: an empty one, one with a control character and one a single
        // character over the limit.
        foreach (var bad in new[] { "", "a\u0007b", new string('x', LocalPushService.MAX_SENDER + 1) })
        {
            Assert.Throws<ArgumentException>(() => again.Deliver(bad));
        }

        // A store that can't be written comes back as a status, not as an exception from the
        // awaited check.
        Assert.Equal(LocalPushService.STATUS_STORE_UNAVAILABLE, await new LocalPushService(new BrokenStore()).CheckDependenciesAsync());
    }
}
