namespace Drovak.Game.Ads;

/// <summary>
/// The advertising network as the ad controller uses it. Its completions and the events of its
/// videos may arrive on any thread; whoever handles them only sets flags.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Gets the network ready; <paramref name="completion"/> follows once it is.</summary>
    void Initialize(Action completion);

    void InitializeMediation();

    IRewardedAd CreateRewardedAd(string unitId);
}

/// <summary>One rewarded video: loaded once, shown once. Each event fires at most once per video.</summary>
public interface IRewardedAd
{
    event Action? OnUserEarnedReward;

    event Action? OnAdLoaded;

    event Action? OnAdFailedToLoad;

    event Action? OnAdClosed;

    void Load();

    bool IsLoaded();

    /// <summary>Plays the video full screen (main thread); a video that is not loaded shows nothing.</summary>
    void Show();
}
