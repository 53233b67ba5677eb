/*
 * Saves and loads WindowSettings as JSON in a temporary folder, covering a round trip, damaged
 * content, out-of-range values and a missing file. Load returns usable settings in each case and
 * reports through its out parameter whether something was wrong. xUnit creates a new instance for
 * each case, so each gets a folder of its own, which Dispose deletes.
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
        // The "sub" folder does not exist yet, so Save has to create it.
        var path = Path.Combine(dir, "sub", "window.json");

        Assert.True(new WindowSettings(600, 900, 40, 50).Save(path, out _));
        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Null(problem);
        Assert.Equal(new WindowSettings(600, 900, 40, 50), loaded);
    }

    /// <summary>
    /// The last two are valid JSON but not an object, so parsing without an error is not enough.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_gives_the_defaults_and_is_left_alone(string content)
    {
        var path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, content);

        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Equal(new WindowSettings(), loaded);
        Assert.NotNull(problem);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void Absurd_sizes_are_brought_back_into_range()
    {
        var path = Path.Combine(dir, "window.json");
        File.WriteAllText(path, """{"width": 5, "height": 999999, "x": 1000000, "y": 3}""");

        var loaded = WindowSettings.Load(path, out var problem);

        Assert.Null(problem);
        // Width 5 rises to the minimum and height 999999 falls to the maximum, but x = 1000000 is
        // dropped to null rather than clamped. The valid y = 3 survives on its own.
        Assert.Equal(new WindowSettings(WindowSettings.MIN_WIDTH, WindowSettings.MAX_SIDE, null, 3), loaded);
    }

    [Fact]
    public void A_missing_file_is_not_a_problem()
    {
        Assert.Equal(new WindowSettings(), WindowSettings.Load(Path.Combine(dir, "none.json"), out var problem));
        Assert.Null(problem);
    }
}
