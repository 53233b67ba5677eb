using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Game.Services;

/// <summary>
/// Registers the app for push messages when its scene starts and logs the registration token and
/// every message that arrives. The dependency check finishes on a worker thread and only sets
/// <see cref="isInitialized"/>; the next frame, on the main thread, clears it and attaches the
/// listeners, once. The token is the device's secret: its line is written at debug level only.
/// </summary>
public sealed class PushMessagingHandler : Component
{
    public const string INIT_CALLBACK = "InitCallBack";
    public const string TOKEN_LINE = "Received Registration Token: ";
    public const string MESSAGE_LINE = "Received a new message from: ";

    /// <summary>The push service; without one the app simply does not register.</summary>
    public IPushMessaging? messaging;

    /// <summary>Set by the dependency check's worker when the service is available, cleared by the frame that registers.</summary>
    public volatile bool isInitialized;

    private bool registered;
    private EngineLog log = null!;

    protected override void Start()
    {
        log = engine.Log;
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

    private void OnTokenReceived(string token) => log.Debug(TOKEN_LINE + token);

    private void OnMessageReceived(PushMessage message) => log.Info(MESSAGE_LINE + Printable(message.from));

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
