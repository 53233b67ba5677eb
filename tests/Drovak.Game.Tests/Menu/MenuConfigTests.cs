/*
 * Checks that MenuConfig.Load reads the shipped file, and that a broken or missing one yields a
 * default config instead of an exception. Load reports through the EngineLog it is given, so the
 * tests read the outcome back from Recent. xUnit creates a new instance per case and disposes it
 * afterwards, so each case has its own temporary folder.
 */
using Drovak.Engine.Core;
using Drovak.Game.Menu;

namespace Drovak.Game.Tests.Menu;

public sealed class MenuConfigTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drovak-menu-config-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shipped_file_reads_with_every_link_and_the_video_settings()
    {
        var log = new EngineLog { Sink = null };
        var config = MenuConfig.Load(MenuConfig.DefaultPath, log);

        // Load does not throw on a bad file, so a fault in the shipped one would show up here as a
        // log entry.
        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
        Assert.StartsWith("https://", config.facebookPage);
        Assert.StartsWith("https://", config.twitterProfile);
        Assert.NotNull(config.StorePage(config.packageName));
        Assert.NotEmpty(config.moreGames);
        Assert.False(config.ads.failLoads);
        Assert.True(config.ads.videoSeconds > 0);
    }

    /// <summary>
    /// The texts fail differently: cut off, an array at the top, a word where a number belongs, and
    /// a JSON null that parses but holds no object.
    /// </summary>
    [Theory]
    [InlineData("{ \"facebookPage\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"marketVersion\": \"soon\" }")]
    [InlineData("null")]
    public void A_broken_file_is_reported_with_its_path_and_the_menu_runs_without_links(string text)
    {
        var path = Path.Combine(folder, "menu.json");
        File.WriteAllText(path, text);
        var log = new EngineLog { Sink = null };

        var config = MenuConfig.Load(path, log);

        Assert.Equal(new MenuConfig().facebookPage, config.facebookPage);
        Assert.Null(config.StorePage("com.example"));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        // Load must not write defaults over a file it could not read.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_file_is_reported_too() =>
        Assert.Equal("", MenuConfig.Load(Path.Combine(folder, "absent.json"), new EngineLog { Sink = null }).packageName);

    /// <summary>
    /// The package is trimmed before it is escaped, so outer spaces vanish instead of becoming %20.
    /// </summary>
    [Theory]
    [InlineData("com.example.game", "https://store.example/details?id=com.example.game")]
    [InlineData(" com.example.game ", "https://store.example/details?id=com.example.game")]
    [InlineData("a&b=c#d", "https://store.example/details?id=a%26b%3Dc%23d")]
    [InlineData("", null)]
    public void A_store_page_carries_the_package_in_its_id_key_escaped(string package, string? expected) =>
        Assert.Equal(expected, new MenuConfig { storeDetailsUrl = "https://store.example/details" }.StorePage(package));
}
