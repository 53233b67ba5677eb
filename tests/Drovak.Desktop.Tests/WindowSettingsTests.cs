/*
 * Saves, loads and places the remembered window without opening one. The file tests write JSON
 * into a temporary folder of their own and compare what Load gives with an expected WindowSettings
 * by value; problem tells a damaged file from one that is merely missing or out of range. The
 * placement tests only do arithmetic with OnScreen on screens given as x, y, width and height.
 */
using Drovak.Engine.Raylib;

namespace Drovak.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Saved_settings_come_back()
    {
        // The folder "sub" does not exist yet, so Save has to create it.
        var path = Path.Combine(dir, "sub", "window.json");

        Assert.True(new WindowSettings(600, 900, -40, 50, atlases: 115).Save(path, out _));
        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Null(problem);
        Assert.Equal(new WindowSettings(600, 900, -40, 50, atlases: 115), loaded);

        // The writer escapes such letters; they come back as they were.
        var named = new WindowSettings(renderer: "Mesa <R> & 'GL' + \"Ω\" \\ ⚙");
        Assert.True(named.Save(path, out _));
        Assert.Equal(named, WindowSettings.Load(path, out _));
    }

    /// <summary>
    /// One bad value spoils the whole file: no good part of it is kept. The number must be a plain
    /// integer that fits an int, so 6e2 is refused although it equals 600, and 99999999999 is too
    /// large. A stray comma counts even inside a name that is otherwise passed over.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("""{"width": 600} {"width": 700}""")]
    [InlineData("""{"width": "600"}""")]
    [InlineData("""{"width": 600.5}""")]
    [InlineData("""{"width": null}""")]
    [InlineData("""{"renderer": 3}""")]
    [InlineData("""{"width": 600,}""")]
    [InlineData("""{"width": 6e2}""")]
    [InlineData("""{"width": 99999999999}""")]
    [InlineData("""{"renderer": "open""")]
    [InlineData("""{"extra": [1, 2,], "width": 600}""")]
    public void A_damaged_file_gives_the_defaults_and_is_left_alone(string content)
    {
        var path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, content);

        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Equal(new WindowSettings(), loaded);
        Assert.NotNull(problem);
        // Load must not overwrite or repair the file, so the user can still mend it by hand.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void Absurd_sizes_are_brought_back_into_range()
    {
        var path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, """{"width": 5, "height": 999999, "x": 1000000, "y": 3}""");

        var loaded = WindowSettings.Load(path, out var problem);

        // Out of range is not damage: sizes are clamped to the nearest limit, a far-off x is
        // dropped to null, and the good y of 3 is kept.
        Assert.Null(problem);
        Assert.Equal(new WindowSettings(WindowSettings.MIN_WIDTH, WindowSettings.MAX_SIDE, null, 3), loaded);
    }

    [Fact]
    public void Names_it_does_not_know_are_passed_over()
    {
        var path = Path.Combine(dir, "window.json");
        // The file starts with a byte order mark. Names are case-sensitive, so "Width" does not
        // disturb "width", and null is allowed for x though not for width. The raw string leaves
        // the escapes for Load to resolve.
        File.WriteAllText(path, "\uFEFF" + """{"Width": 1, "extra": {"a": [1, {"b": null}]}, "width": 600, "height": 900, "x": null, "renderer": "llvm\u0070ipe\n"}""");

        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Null(problem);
        Assert.Equal(new WindowSettings(600, 900, null, null, "llvmpipe\n"), loaded);
    }

    [Fact]
    public void A_missing_file_is_not_a_problem()
    {
        Assert.Equal(new WindowSettings(), WindowSettings.Load(Path.Combine(dir, "none.json"), out var problem));
        Assert.Null(problem);
    }

    public static TheoryData<int, int, int?, int?> Placements => new()
    {
        // remembered at x, y (540x960 window) on a 1920x1080 screen, then where it opens
        { 100, 50, 100, 50 },
        // Left of a wide screen, 210 px off it: brought fully on, as low as it fits.
        { -210, 40, 0, 40 },
        { 1700, 500, 1380, 120 },
        // On no screen at all: the window system places it.
        { 4000, 4000, null, null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_window_remembered_partly_off_screen_opens_wholly_on_it(int x, int y, int? openX, int? openY)
    {
        // A 540x960 window fits on this screen up to x 1380 (1920 - 540) and y 120 (1080 - 960),
        // so 1700, 500 is pulled back to exactly those.
        var placed = WindowSettings.OnScreen(x, y, 540, 960, [(0, 0, 1920, 1080)]);
        // openX and openY are null together; a null row expects no position at all.
        Assert.Equal(openX is null ? null : (openX.Value, openY!.Value), placed);
    }

    [Fact]
    public void Across_two_screens_a_window_goes_to_the_one_it_covers_most()
    {
        (int, int, int, int)[] screens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        // From 1800 to 2340 the window has 120 px on the first screen and 420 on the second, so it
        // moves right to 1920. From 1500 it is the other way round, and it moves left to 1380.
        Assert.Equal((1920, 0), WindowSettings.OnScreen(1800, 0, 540, 960, screens));
        Assert.Equal((1380, 0), WindowSettings.OnScreen(1500, 0, 540, 960, screens));
    }
}
