using Drovak.Engine.Core;
using Drovak.Engine.Raylib;

namespace Drovak.Desktop;

/// <summary>What a bench may put into the app it runs: a clock of its own (time-compressed play) and a call after every drawn frame, false to close.</summary>
internal sealed record DesktopHooks
{
    public IClock? Clock { get; init; }

    public Func<GameEngine, RaylibHost, bool>? AfterFrame { get; init; }
}
