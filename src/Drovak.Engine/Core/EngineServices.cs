using Drovak.Engine.Audio;
using Drovak.Engine.Platform;
using Drovak.Engine.Storage;

namespace Drovak.Engine.Core;

/// <summary>What the engine runs on. Tests take the defaults: a manual clock, memory stores, no audio, a recording device.</summary>
public sealed class EngineServices
{
    public IClock Clock { get; init; } = new ManualClock();

    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();

    public ISecureStore Secrets { get; init; } = new MemorySecureStore();

    public IAudioBackend Audio { get; init; } = new NullAudioBackend();

    public IDevice Device { get; init; } = new HeadlessDevice();

    public EngineLog Log { get; init; } = new();

    /// <summary>Screen size in pixels until a window reports its own.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}
