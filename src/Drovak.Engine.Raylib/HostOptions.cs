namespace Drovak.Engine.Raylib;

/// <summary>How the window opens. Width and height override the remembered size when given.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Drovak";

    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>A TrueType file to use instead of the search list.</summary>
    public string? FontPath { get; init; }

    /// <summary>A font file for the letters the main font lacks, instead of the system's (or DROVAK_FALLBACK_FONT).</summary>
    public string? FallbackFontPath { get; init; }

    /// <summary>Where F12 saves numbered screenshots.</summary>
    public string ScreenshotDirectory { get; init; } = "screenshots";

    /// <summary>The window size and place file; null keeps nothing between runs.</summary>
    public string? SettingsPath { get; init; } = WindowSettings.DefaultPath;

    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Draw a frame only when it would look different from the one on screen, and rest between ticks
    /// otherwise (the game's own window). Off, every tick draws: benches and tests that count frames.
    /// </summary>
    public bool DrawOnChange { get; init; }

    /// <summary>
    /// Draw the items that hold still (under nothing that moves) from one texture kept between frames (off where the
    /// window multisamples, as the texture would not). Off: every item is drawn every frame.
    /// </summary>
    public bool StillLayer { get; init; } = true;

    /// <summary>Multisampling: on, off, or decided by the renderer (on for a GPU, off in software).</summary>
    public MultisampleMode Multisample { get; init; } = MultisampleMode.Auto;
}
