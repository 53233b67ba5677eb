/*
 * Pins down how the command line is turned into options, at three depths. Most tests call the
 * parser directly and look at its fields or its Error text, which stays null on success. One goes
 * through the app's start method with string writers to check the exit code and the error line,
 * and one runs the real program as a separate process for the help text. Another compares the
 * scene names offered to the parser's users with those an engine really registers.
 */
namespace Drovak.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Mixes the two accepted spellings, a value as the next argument and a value after an
        // equals sign, so both are covered in one parse.
        var o = DesktopOptions.Parse(["--scene", "cards", "--screenshot", "/tmp/a.png", "--screenshot-after=2.5", "--screenshot-dir", "shots",
            "--width", "600", "--height=900", "--font", "/f.ttf", "--fallback-font", "/cjk.ttc", "--server", "http://10.0.0.2:5080/", "--profile", "second_2", "--log-level", "debug"]);

        Assert.Null(o.Error);
        Assert.Equal("cards", o.Scene);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal("shots", o.ScreenshotDirectory);
        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.Equal("/f.ttf", o.FontPath);
        Assert.Equal("/cjk.ttc", o.FallbackFontPath);
        Assert.Equal(new Uri("http://10.0.0.2:5080/"), o.ServerUrl);
        Assert.Equal("second_2", o.Profile);
        Assert.Equal((Engine.Core.LogLevel.Debug, true), o.TerminalLevel);
    }

    [Theory]
    [InlineData("info", Engine.Core.LogLevel.Info)]
    [InlineData("information", Engine.Core.LogLevel.Info)]
    [InlineData("error", Engine.Core.LogLevel.Error)]
    public void The_log_level_takes_its_usual_names(string given, Engine.Core.LogLevel level)
    {
        // "info" and "information" must give the same level, so the names are not simply those of
        // the enum.
        var o = DesktopOptions.Parse(["--log-level", given]);

        Assert.Null(o.Error);
        Assert.Equal(level, o.TerminalLevel.Level);
    }

    [Fact]
    public void No_arguments_open_the_menu_with_the_built_in_server()
    {
        var o = DesktopOptions.Parse([]);

        Assert.Null(o.Error);
        Assert.Equal("menu", o.Scene);
        // One assertion covers both flags: it holds only when neither is set.
        Assert.False(o.NoServer || o.HostOnNetwork);
        Assert.Null(o.ServerUrl);
        Assert.Null(o.Profile);
        // With no --log-level given, the terminal level falls back to Warning.
        Assert.Equal((Engine.Core.LogLevel.Warning, true), o.TerminalLevel);
    }

    /// <summary>
    /// The first string of a row is the expected part of the message, and params gathers the rest
    /// as the command line. The row with "--scene" twice is therefore that option given without its
    /// value, and the rows with "--width" cover both a word and a negative number.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--scene", "--scene")]
    [InlineData("--width wants a whole number", "--width", "wide")]
    [InlineData("--width wants a whole number", "--width", "-5")]
    [InlineData("--height wants a whole number", "--height", "100000")]
    [InlineData("--screenshot-after wants seconds", "--screenshot-after", "NaN")]
    [InlineData("--screenshot-after wants seconds", "--screenshot-after", "-1")]
    [InlineData("--server wants an http or https address", "--server", "file:///etc/passwd")]
    [InlineData("--server wants an http or https address", "--server", "not a url")]
    [InlineData("cannot be combined", "--server", "http://a:1/", "--host")]
    [InlineData("yes", "--host=yes")]
    [InlineData("--profile wants a name", "--profile", "../other")]
    [InlineData("--profile wants a name", "--profile", "")]
    [InlineData("--port wants a port number", "--port", "70000")]
    [InlineData("cannot be combined", "--port", "5080", "--no-server")]
    [InlineData("loud", "--log-level", "loud")]
    public void Bad_arguments_are_refused_with_a_clear_reason(string reason, params string[] args)
    {
        var o = DesktopOptions.Parse(args);

        // A bad argument is reported through Error, not by an exception, so Parse must return
        // normally even here.
        Assert.NotNull(o.Error);
        Assert.Contains(reason, o.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_names_checked_on_the_command_line_are_the_ones_registered()
    {
        var headless = Game.Services.GameServices.Headless();
        using var engine = headless.CreateEngine();
        Game.Scenes.GameScenes.RegisterAll(engine, headless);
        // Both lists are sorted the same way first, so the order of registration does not matter.
        // A scene added to just one of them fails here.
        Assert.Equal(engine.SceneNames.Order(StringComparer.Ordinal), Game.Scenes.GameScenes.Names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("--width wants a whole number", "--width", "x")]
    [InlineData("there is no scene called \"nope\"", "--scene", "nope")]
    [InlineData("there is no scene called \"--host\"", "--scene", "--host")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("'loud' not recognized. Must be one of: 'trace'", "--log-level", "loud")]
    public void A_refused_command_line_exits_with_one_line_and_code_2_and_never_opens_a_window(string reason, params string[] args)
    {
        // Start writes to the writers it is given, which lets the test read its messages without a
        // child process.
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Without a display a window that opened would fail with exit code 1, not 2.
        var code = DesktopApp.Start(args, stdout, stderr);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline; Single then fails on a
        // second line as well as on no output.
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(": error: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // TrimEnd removes a carriage return that splitting on the newline alone would leave at the
        // end.
        Assert.EndsWith("(see --help)", line.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var dir = Directory.CreateTempSubdirectory("drovak-help-").FullName;
        try
        {
            // The data path is named but deliberately not created, so its absence after the run
            // shows that help returned before any storage was set up.
            using var app = new AppProcess(Path.Combine(dir, "data"), dir, "--help");

            // The exit code and the output are read only after the process has ended; a minute is
            // the upper limit, not a fixed wait.
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("--profile <NAME>", app.Stdout, StringComparison.Ordinal);
            Assert.Contains("--log-level", app.Stdout, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(dir, "data")), "help touched the data folder");
        }
        finally
        {
            // The using inside the try has already disposed of the process by now, so the folder
            // is removed after it.
            Directory.Delete(dir, recursive: true);
        }
    }
}
