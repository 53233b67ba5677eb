namespace Drovak.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(["--scene", "cards", "--screenshot", "/tmp/a.png", "--screenshot-after=2.5", "--screenshot-dir", "shots",
            "--width", "600", "--height=900", "--font", "/f.ttf", "--server", "http://10.0.0.2:5080/"]);

        Assert.Null(o.Error);
        Assert.Equal("cards", o.Scene);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal("shots", o.ScreenshotDirectory);
        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.Equal("/f.ttf", o.FontPath);
        Assert.Equal(new Uri("http://10.0.0.2:5080/"), o.ServerUrl);
    }

    [Fact]
    public void No_arguments_open_the_menu_with_the_built_in_server()
    {
        var o = DesktopOptions.Parse([]);

        Assert.Null(o.Error);
        Assert.Equal("menu", o.Scene);
        Assert.False(o.NoServer || o.HostOnNetwork);
        Assert.Null(o.ServerUrl);
    }

    [Theory]
    [InlineData("unknown argument \"--bogus\"", "--bogus")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--host")]
    [InlineData("--width wants a whole number", "--width", "wide")]
    [InlineData("--width wants a whole number", "--width", "-5")]
    [InlineData("--height wants a whole number", "--height", "100000")]
    [InlineData("--screenshot-after wants seconds", "--screenshot-after", "NaN")]
    [InlineData("--screenshot-after wants seconds", "--screenshot-after", "-1")]
    [InlineData("--server wants an http or https address", "--server", "file:///etc/passwd")]
    [InlineData("--server wants an http or https address", "--server", "not a url")]
    [InlineData("cannot be combined", "--server", "http://a:1/", "--host")]
    [InlineData("--host takes no value", "--host=yes")]
    public void Bad_arguments_are_refused_with_a_clear_reason(string reason, params string[] args)
    {
        var o = DesktopOptions.Parse(args);

        Assert.NotNull(o.Error);
        Assert.Contains(reason, o.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_command_line_exits_with_usage_and_never_opens_a_window()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = DesktopApp.Run(DesktopOptions.Parse(["--width", "x"]), stdout, stderr);

        Assert.Equal(2, code);
        Assert.Contains("--width wants", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage:", stderr.ToString(), StringComparison.Ordinal);
    }
}
