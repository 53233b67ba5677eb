using Drovak.Engine.Core;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// A profile picture from the social network: the picture request, its "data" → "url", then the
/// download. A failed or cancelled request, an answer without an address or a failed download
/// leaves the view as it was; only a picture that arrived is handed on.
/// </summary>
public static class ProfilePicture
{
    public const string ERROR_LINE = "ProfiilePicCallBack Error";

    /// <summary>The own picture at the tables, 200 by 200.</summary>
    public const string OWN_TABLE_PICTURE = "me/picture?type=square&width=200&height=200&redirect=false";

    /// <summary>
    /// The room property "pic" that tells the other players where this player's picture comes from: the
    /// social-network user id while signed in there with the profile picture chosen, else the built-in avatar.
    /// </summary>
    public static string PicProperty(int storedAvatar, ISignInClient? social) =>
        storedAvatar == AvatarRule.PROFILE_PICTURE && social is { IsLoggedIn: true, UserId.Length: > 0 } signedIn
            ? signedIn.UserId
            : "Empty:" + storedAvatar.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The social network of this run, if the player may use one.</summary>
    public static ISignInClient? Social => LeaderBoardManager.instance?.social;

    /// <summary>The picture path of another player, 100 by 100.</summary>
    public static string PathOf(string userId) => "/" + userId + "/picture?type=square&width=100&height=100&redirect=false";

    public static void Request(ISignInClient social, EngineLog log, string path, Action<Sprite> show)
    {
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(show);
        social.API(path, GraphMethod.GET, result =>
        {
            log.Debug(result.RawResult);
            if (result.Failed)
            {
                log.Error(ERROR_LINE);
                return;
            }
            if (result.TextAt("data", "url") is not { Length: > 0 } url)
            {
                return;
            }
            fetchProfilePic(social, log, url, show);
        });
    }

    /// <summary>Downloads the picture at <paramref name="url"/> and hands it on; a failed download is logged and dropped.</summary>
    public static void fetchProfilePic(ISignInClient social, EngineLog log, string url, Action<Sprite> show)
    {
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(show);
        social.DownloadPicture(url, (sprite, error) =>
        {
            if (sprite is null)
            {
                log.Warning("profile picture did not download: " + error);
                return;
            }
            show(sprite);
        });
    }

    /// <summary>Shows the picture in <paramref name="view"/> and makes it visible, unless the view is gone by then.</summary>
    public static void Into(ISignInClient social, EngineLog log, string path, Image view) =>
        Request(social, log, path, sprite =>
        {
            if (view.IsDestroyed)
            {
                return;
            }
            view.sprite = sprite;
            view.node.SetActive(true);
        });
}
