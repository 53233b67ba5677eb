using System.Text.Json;
using System.Text.Json.Serialization;
using Drovak.Engine.Core;

namespace Drovak.Game.Menu;

/// <summary>A game of the publisher offered on the more-games panel.</summary>
public sealed record MoreGame(string title, string androidPackage);

/// <summary>The rewarded-video settings of the build.</summary>
public sealed record AdConfig
{
    public string androidRewardedUnit { get; init; } = "";
    public string iosRewardedUnit { get; init; } = "";
    public string androidTestRewardedUnit { get; init; } = "";
    public string iosTestRewardedUnit { get; init; } = "";
    public bool testing { get; init; }

    /// <summary>Every video load fails, so the retry panel can be seen.</summary>
    public bool failLoads { get; init; }

    /// <summary>How long the house video runs before its reward is earned.</summary>
    public float videoSeconds { get; init; } = 5;
}

/// <summary>
/// The menu's per-build configuration: the publisher's links and store identifiers, the newest
/// published version, the players dropdown and the rewarded-video settings. It is read from
/// menu.json beside the program, so addresses and switches change without a new build.
/// </summary>
public sealed record MenuConfig
{
    public const string FILE_NAME = "menu.json";

    public string facebookPage { get; init; } = "";
    public string twitterProfile { get; init; } = "";

    /// <summary>The store's details page; the package goes in its query key "id".</summary>
    public string storeDetailsUrl { get; init; } = "";
    public string packageName { get; init; } = "";
    public float marketVersion { get; init; } = 1;
    public string forceUpdateMessage { get; init; } = "";
    public bool showPlayersDropDown { get; init; }
    public bool canHaveFivePlayer { get; init; }
    public bool showCustomMessages { get; init; }
    public IReadOnlyList<MoreGame> moreGames { get; init; } = [];

    /// <summary>The page that leads to the game's store pages; it closes every text the player shares.</summary>
    public string shareUrl { get; init; } = "";

    /// <summary>The picture a post of the share link shows; empty posts without one.</summary>
    public string sharePictureUrl { get; init; } = "";

    /// <summary>The package of the publisher's other game that the table's own button opens in the store.</summary>
    public string featuredGamePackage { get; init; } = "";
    public AdConfig ads { get; init; } = new();

    /// <summary>The file beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FILE_NAME);

    /// <summary>
    /// Reads the configuration. A missing or broken file is logged and gives an empty one: the
    /// menu still runs, and the links it cannot open say so.
    /// </summary>
    public static MenuConfig Load(string path, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Error($"menu configuration {path} could not be read ({ex.Message}); links and store pages stay closed");
            return new MenuConfig();
        }
    }

    public static MenuConfig Parse(string json) => JsonSerializer.Deserialize(json, MenuConfigJson.Default.MenuConfig) ?? throw new JsonException("the configuration is empty");

    /// <summary>The store page of a package: the details page with the package in "id"; null when either part is missing.</summary>
    public string? StorePage(string package)
    {
        if (string.IsNullOrWhiteSpace(storeDetailsUrl) || string.IsNullOrWhiteSpace(package))
        {
            return null;
        }
        return storeDetailsUrl + "?id=" + Uri.EscapeDataString(package.Trim());
    }
}

/// <summary>The reader of menu.json, made at build time: the menu opens before the first frame, so no reflection warm-up.</summary>
[JsonSourceGenerationOptions(AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(MenuConfig))]
internal sealed partial class MenuConfigJson : JsonSerializerContext
{
}
