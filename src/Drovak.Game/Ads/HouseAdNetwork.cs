using Drovak.Engine.Core;

namespace Drovak.Game.Ads;

/// <summary>
/// Our own rewarded videos: a short full-screen film of the game with a countdown and a close
/// control. Like any ad network it reports from a worker thread: completions and video events
/// are handed to <see cref="raise"/>, which runs them on the thread pool unless a test says otherwise.
/// </summary>
public sealed class HouseAdNetwork(GameEngine engine, float videoSeconds, bool failLoads) : IAdNetwork
{
    public GameEngine engine { get; } = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>How long a video runs before its reward is earned.</summary>
    public float videoSeconds { get; } = float.IsFinite(videoSeconds) && videoSeconds > 0 ? videoSeconds : 5;

    /// <summary>Every load fails: the menu's retry path can be seen.</summary>
    public bool failLoads { get; set; } = failLoads;

    /// <summary>Where events are raised; the thread pool, off the main thread, as a real network does.</summary>
    public Action<Action> raise { get; set; } = action => ThreadPool.QueueUserWorkItem(_ => action());

    public void Initialize(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        raise(completion);
    }

    public void InitializeMediation()
    {
        // Nothing to mediate: every video is our own.
    }

    public IRewardedAd CreateRewardedAd(string unitId) => new HouseRewardedAd(this, unitId);

    private sealed class HouseRewardedAd(HouseAdNetwork network, string unitId) : IRewardedAd
    {
        private volatile bool loaded;
        private bool shown;

        public string unitId { get; } = unitId;

        public event Action? OnUserEarnedReward;

        public event Action? OnAdLoaded;

        public event Action? OnAdFailedToLoad;

        public event Action? OnAdClosed;

        public void Load()
        {
            var fail = network.failLoads;
            network.raise(() =>
            {
                if (fail)
                {
                    OnAdFailedToLoad?.Invoke();
                    return;
                }
                loaded = true;
                OnAdLoaded?.Invoke();
            });
        }

        public bool IsLoaded() => loaded && !shown;

        public void Show()
        {
            if (!IsLoaded())
            {
                return;
            }
            shown = true;
            HouseVideoPlayer.Open(network.engine, network.videoSeconds,
                onEarned: () => network.raise(() => OnUserEarnedReward?.Invoke()),
                onClosed: () => network.raise(() => OnAdClosed?.Invoke()));
        }
    }
}
