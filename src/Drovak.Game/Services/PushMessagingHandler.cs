using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Game.Services;

/// <summary>
/// Registers the app for push messages when its scene starts and logs the registration token and
/// every message that arrives. The dependency check finishes on a worker thread and only sets
/// <see cref="isInitialized"/>; the next frame, on the main thread, clears it and attaches the
/// listeners, once. The registration token is never written out: its line only says the app is registered.
/// A message that says an app request arrived has the menu look at the player's requests at once.
/// </summary>
public sealed class PushMessagingHandler : Component
{
    public const string INIT_CALLBACK = "InitCallBack";
    public const string TOKEN_LINE = "Registered for push messages";
    public const string MESSAGE_LINE = "Received a new message from: ";

    /// <summary>The push service; without one the app simply does not register.</summary>
    public IPushMessaging? messaging;

    /// <summary>Set by the dependency check's worker when the service is available, cleared by the frame that registers.</summary>
    public volatile bool isInitialized;

    private bool registered;
    private EngineLog log = null!;
    private MainThreadQueue queue = null!;

    protected override void Start()
    {
        log = engine.Log;
        queue = engine.MainThread;
        if (messaging is null)
        {
            log.Info("push messaging is not available on this build");
            return;
        }
        messaging.CheckDependenciesAsync().ContinueWith(OnDependencies, TaskScheduler.Default);
    }

    private void OnDependencies(Task<int> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : -1;
        if (status == 0)
        {
            isInitialized = true;
        }
        else
        {
            log.Error($"Could not resolve all push messaging dependencies: {status}");
        }
    }

    protected override void Update()
    {
        if (!isInitialized)
        {
            return;
        }
        isInitialized = false;
        if (registered || messaging is null)
        {
            return;
        }
        registered = true;
        log.Info(INIT_CALLBACK);
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    private void OnTokenReceived(string token) => log.Info(TOKEN_LINE);

    private void OnMessageReceived(PushMessage message)
    {
        log.Info(MESSAGE_LINE + Printable(message.from));
        if (message.data.TryGetValue(Profile.Online.OnlinePush.KIND, out var kind) && kind == Profile.Online.OnlinePush.KIND_REQUEST)
        {
            queue.Post(() =>
            {
                if (!IsDestroyed && Profile.LeaderBoardManager.instance?.login is { IsDestroyed: false } login)
                {
                    login.checkRequestIDPresent();
                }
            });
        }
    }

    /// <summary>A sender is shown as printable text on one line.</summary>
    private static string Printable(string text) =>
        string.Concat(text.Take(LocalPushService.MAX_SENDER).Select(c => char.IsControl(c) ? '?' : c));

    protected override void OnDestroy()
    {
        if (registered && messaging is not null)
        {
            messaging.TokenReceived -= OnTokenReceived;
            messaging.MessageReceived -= OnMessageReceived;
        }
    }
}
