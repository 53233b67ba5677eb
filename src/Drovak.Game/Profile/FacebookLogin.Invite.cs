using System.Globalization;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// Spreading the game through the social network: the rewarded invitation of friends, the rewarded
/// post of the game's link, and the request a friend sent, found through the link that opened the
/// app (a private-match request opens the room-code entry holding its code; an invitation opens nothing).
/// </summary>
public sealed partial class FacebookLogin
{
    public const int INVITE_COINS = 2000;
    public const int SHARE_COINS = 500;

    /// <summary>The most friends one request goes to.</summary>
    public const int MAX_REQUEST_RECIPIENTS = 2;

    public const string INVITE_MESSAGE = "Download Drovak Master";
    public const string INVITE_DATA = "invite";
    public const string INVITE_TITLE = "Invite & Get Coins";
    public const string POST_TITLE = "Drovak Master";
    public const string POST_DESCRIPTION = "Download Now!";

    /// <summary>The longest room code a request may carry; the codes the tables make are five digits.</summary>
    public const int MAX_REQUEST_ROOM_CODE = 6;

    /// <summary>Request ids are digits; a longer or other text in the app link is not one.</summary>
    public const int MAX_REQUEST_ID = 32;

    /// <summary>What the player reads for the parts that need a social sign-in, or a request that cannot be read.</summary>
    public const string SIGN_IN_TO_SHARE = "Sign in with the social network (Settings) to invite friends and post";
    public const string BAD_MATCH_REQUEST = "A friend's match request could not be read";
    public const string NO_POST_LINK = "This build has no page to post";

    /// <summary>The most of the diagnostic text kept: its newest part.</summary>
    public const int DIAGNOSTICS_KEPT = 4000;

    // Configuration -------------------------------------------------------------------------------

    /// <summary>The page that leads to the game's store pages (configured): the content of every post.</summary>
    public string SHARE_URL = "";

    /// <summary>The picture of a post (configured); none posts without one.</summary>
    public string sharePictureUrl = "";

    /// <summary>An on-screen copy of the diagnostic text, for a developer's build.</summary>
    public Text? logView;

    // State ---------------------------------------------------------------------------------------

    /// <summary>The diagnostic text the social results append to (also written to the log).</summary>
    public string diagnostics { get; private set; } = "";

    private bool requesting;
    private bool posting;

    // The code of a received private-match request, opened once the menu shows its screens.
    private string? pendingRoomCode;

    // Invitation ----------------------------------------------------------------------------------

    /// <summary>Invites up to two friends; each one invited pays <see cref="INVITE_COINS"/>.</summary>
    public void Challenge()
    {
        if (social is not { IsLoggedIn: true } network)
        {
            menu.ShowInviteMessage(SIGN_IN_TO_SHARE);
            return;
        }
        // A second press while the picker is up would ask twice.
        if (requesting)
        {
            return;
        }
        requesting = true;
        network.AppRequest(INVITE_MESSAGE, MAX_REQUEST_RECIPIENTS, INVITE_DATA, INVITE_TITLE, RequestResponse);
    }

    public void RequestResponse(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        requesting = false;
        if (result.Cancelled)
        {
            AppendDiagnostic("Request Cancelled\n");
            return;
        }
        if (result.Error.Length > 0)
        {
            AppendDiagnostic("Request Error:" + result.Error + "\n");
            return;
        }
        var count = InvitedCount(result.TextAt("to"));
        AppendDiagnostic("Request success:" + result.RawResult + "\n");
        if (count == 0)
        {
            return;
        }
        AppendDiagnostic(count.ToString(CultureInfo.InvariantCulture) + " coins\n");
        Reward(result, count * INVITE_COINS, LeaderBoardManager.INVITE_FRIEND_XP);
    }

    /// <summary>The friends a request reached: the distinct ids under "to", never more than a request may name.</summary>
    public static int InvitedCount(string? to) =>
        Math.Min(MAX_REQUEST_RECIPIENTS, (to ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).Count());

    // Friends and the account on the game's server ------------------------------------------------

    /// <summary>The player's friends on the server: add by name or from a table, accept requests.</summary>
    public void OpenFriends()
    {
        if (social is not Online.OnlineSocialClient { IsLoggedIn: true } online)
        {
            menu.ShowInviteMessage(SIGN_IN_TO_SHARE);
            return;
        }
        Social.SocialDialog.OpenFriends(engine, online);
    }

    /// <summary>Moving the account between computers: a code made here, or one from elsewhere taken here.</summary>
    public void OpenAccount()
    {
        if (social is not Online.OnlineSocialClient online)
        {
            return;
        }
        Social.SocialDialog.OpenAccount(engine, online);
    }

    // Post ----------------------------------------------------------------------------------------

    /// <summary>Posts the game's link; a post made pays <see cref="SHARE_COINS"/>.</summary>
    public void ShareFacebook()
    {
        if (social is not { IsLoggedIn: true } network)
        {
            menu.ShowInviteMessage(SIGN_IN_TO_SHARE);
            return;
        }
        if (!Uri.TryCreate(SHARE_URL, UriKind.Absolute, out var link))
        {
            LogFeedback("No share link is configured");
            menu.ShowInviteMessage(NO_POST_LINK);
            return;
        }
        if (posting)
        {
            return;
        }
        posting = true;
        var picture = Uri.TryCreate(sharePictureUrl, UriKind.Absolute, out var p) ? p : null;
        network.ShareLink(link, POST_TITLE, POST_DESCRIPTION, picture, ShareCallBack);
    }

    public void ShareCallBack(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        posting = false;
        AppendDiagnostic("Request success:" + result.RawResult + "\n");
        if (result.Failed || !Posted(result))
        {
            return;
        }
        Reward(result, SHARE_COINS, LeaderBoardManager.FACEBOOK_SHARE_XP);
    }

    private static bool Posted(SocialResult result) =>
        result.ResultDictionary.TryGetValue("posted", out var posted) && (posted is true || posted is string text && text == "true");

    /// <summary>
    /// On the game's server the reward is the server's grant, shown as its ledger holds it (nothing when
    /// the day's rewards are used up); a social network that grants nothing itself is paid here.
    /// </summary>
    private void Reward(SocialResult result, int coins, int xp)
    {
        if (social is not Online.OnlineSocialClient)
        {
            Reward(coins, xp);
            return;
        }
        if (Number(result, "grant_coins") is not { } granted || Number(result, "balance_xp") is not { } ledgerXp)
        {
            LogFeedback("the server granted nothing for this (the day's rewards are used up)");
            return;
        }
        if (IsDestroyed || menu is not { IsDestroyed: false } live)
        {
            return;
        }
        // The coins the server granted join the device's balance (the tables' bets are still the device's).
        var total = Coins.Add(engine.Prefs, (int)Math.Clamp(granted, 0, int.MaxValue));
        var board = LeaderBoardManager.instance;
        board?.UpdatePlayerPoints((int)Math.Clamp(ledgerXp - engine.Prefs.GetInt(PrefKeys.XP, 0), int.MinValue, int.MaxValue));
        live.coins = total;
        playerCoins.text = MenuManager.getRepresentationcoins(total);
        LeaderBoardManager.synchPlayerCoins(total);
        live.showCoinRewardPanel((int)granted, (int)(Number(result, "grant_xp") ?? 0));
    }

    private static long? Number(SocialResult result, string key) =>
        long.TryParse(result.TextAt(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Stores the coins, adds the experience once, uploads the balance and shows the result.</summary>
    private void Reward(int coins, int xp)
    {
        if (IsDestroyed || menu is not { IsDestroyed: false } live)
        {
            return;
        }
        var total = Coins.Add(engine.Prefs, coins);
        var board = LeaderBoardManager.instance;
        board?.UpdatePlayerPoints(xp);
        LeaderBoardManager.synchPlayerCoins(total);
        live.coins = total;
        playerCoins.text = MenuManager.getRepresentationcoins(total);
        live.showCoinRewardPanel(coins, board is null ? LeaderBoardManager.FALLBACK_XP : xp);
    }

    // A received request ----------------------------------------------------------------------------

    /// <summary>Looks at the link that opened the app: a request in it is fetched, handled and deleted.</summary>
    public void checkRequestIDPresent()
    {
        if (social is not { IsLoggedIn: true } network)
        {
            return;
        }
        network.GetAppLink(result =>
        {
            if (IsDestroyed)
            {
                return;
            }
            var link = result.TextAt("url") ?? "";
            if (link.Length > 0)
            {
                AppendDiagnostic("GetAppLink index:" + QueryOf(link).IndexOf("request_ids", StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture) + "\n");
            }
            AppendDiagnostic("GetAppLink:" + result.RawResult + "\n");
            if (result.Failed || RequestIdOf(link) is not { } id || network.UserId is not { Length: > 0 } me)
            {
                return;
            }
            network.API("/" + id + "_" + me, GraphMethod.GET, RequestCallBack);
        });
    }

    /// <summary>
    /// The request id of an app link: the text after "request_ids=" up to "&amp;ref="; null without both,
    /// or when that text is not an id (digits only, at most <see cref="MAX_REQUEST_ID"/>), since it goes into a request path.
    /// </summary>
    public static string? RequestIdOf(string? link)
    {
        var query = QueryOf(link ?? "");
        var at = query.IndexOf("request_ids", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var start = at + "request_ids".Length + 1;
        var end = start <= query.Length ? query.IndexOf("&ref=", start, StringComparison.Ordinal) : -1;
        if (end < 0)
        {
            return null;
        }
        var id = query[start..end];
        return IsId(id) ? id : null;
    }

    private static string QueryOf(string link)
    {
        var q = link.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? "" : link[(q + 1)..];
    }

    private static bool IsId(string text) => text.Length is > 0 and <= MAX_REQUEST_ID && text.All(char.IsAsciiDigit);

    public void RequestCallBack(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Failed)
        {
            LogFeedback("Eror in request" + result.Error);
            return;
        }
        LogFeedback("Req Result:\n" + result.RawResult);
        if (result.TextAt("data") is { } data)
        {
            LogFeedback(data);
            startPrivateMatch(data);
        }
        // Handled once: the request goes, so the next start does not bring it back.
        if (result.TextAt("id") is { } id && IsId(id) && social is { } network)
        {
            network.API("/" + id, GraphMethod.DELETE, deleted =>
            {
                if (deleted.Failed)
                {
                    engine.Log.Warning("a handled request could not be deleted: " + deleted.Error);
                }
            });
        }
    }

    /// <summary>
    /// A private-match request opens the room-code entry holding its code (the player confirms to join);
    /// an invitation opens nothing. The code comes from another player, so only a room code gets in.
    /// </summary>
    public void startPrivateMatch(string code)
    {
        if (string.IsNullOrEmpty(code) || code.Contains(INVITE_DATA, StringComparison.Ordinal))
        {
            return;
        }
        var trimmed = code.Trim();
        if (trimmed.Length is 0 or > MAX_REQUEST_ROOM_CODE || !trimmed.All(char.IsAsciiDigit))
        {
            engine.Log.Warning("a match request carried no room code (" + Math.Min(code.Length, 1000).ToString(CultureInfo.InvariantCulture) + " characters); ignored");
            menu.ShowHint(BAD_MATCH_REQUEST);
            return;
        }
        pendingRoomCode = trimmed;
    }

    /// <summary>Opens a received room code once the menu shows its screens (not under a sign-in or its loading).</summary>
    private void OpenPendingMatch()
    {
        if (pendingRoomCode is not { } code || loader.activeSelf || loginPanel.activeSelf || engine.Prefs.GetString(PrefKeys.NAME, "").Length == 0)
        {
            return;
        }
        pendingRoomCode = null;
        if (menu is { IsDestroyed: false } live)
        {
            live.OpenGameRoom(code);
        }
    }

    private void AppendDiagnostic(string text)
    {
        LogFeedback(text.TrimEnd('\n'));
        var all = diagnostics + text;
        diagnostics = all.Length > DIAGNOSTICS_KEPT ? all[^DIAGNOSTICS_KEPT..] : all;
        if (logView is not null)
        {
            logView.text = diagnostics;
        }
    }
}
