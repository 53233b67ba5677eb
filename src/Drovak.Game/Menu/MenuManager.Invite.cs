using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Social;

namespace Drovak.Game.Menu;

/// <summary>The menu's ways of spreading the game: the invite panel (invite friends, post the link) and the shared text.</summary>
public sealed partial class MenuManager
{
    public const string SHARE_APP_TEXT = "I'm playing the famous childhood Drovak card game - DROVAK KING.\nDownload today and join me!\n";

    /// <summary>The bottom row's button that opens the invite panel; it goes with the other round buttons.</summary>
    public Node? inviteButton;

    /// <summary>The invite panel, with the experience texts of a post and of an invitation.</summary>
    public Node invitePanel = null!;
    public Text shareXpText = null!;
    public Text inviteXpText = null!;

    /// <summary>A line on the invite panel: what a guest needs first, or that a text was copied.</summary>
    public Text? inviteMessage;

    /// <summary>The scene's sign-in controller, which sends the invitations and posts; none skips them.</summary>
    public FacebookLogin? facebookLogin;

    /// <summary>Where the menu's shared text goes, with the configured share link.</summary>
    public ShareManager? shareManager;

    public void FacebooInviteClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        invitePanel.SetActive(true);
        if (LeaderBoardManager.instance is not null)
        {
            shareXpText.text = LeaderBoardManager.FACEBOOK_SHARE_XP + " XP";
            inviteXpText.text = LeaderBoardManager.INVITE_FRIEND_XP + " XP";
        }
        if (inviteMessage is not null)
        {
            inviteMessage.text = facebookLogin?.social is { IsLoggedIn: true } ? "" : FacebookLogin.SIGN_IN_TO_SHARE;
        }
    }

    /// <summary>A message about spreading the game: on the invite panel while it is open (the hint lies beneath it), else the hint.</summary>
    public void ShowInviteMessage(string text)
    {
        if (inviteMessage is not null && invitePanel.activeInHierarchy)
        {
            inviteMessage.text = text;
            return;
        }
        ShowHint(text);
    }

    public void FacebookInviteCloseClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        invitePanel.SetActive(false);
    }

    public void InviteFacebookFriends()
    {
        Play(AudioManager.PLAY_CLICK);
        facebookLogin?.Challenge();
    }

    public void ShareFacebook()
    {
        Play(AudioManager.PLAY_CLICK);
        facebookLogin?.ShareFacebook();
    }

    /// <summary>The menu's text about the game, closed by the share link, to paste wherever the player likes.</summary>
    public void ShareApp()
    {
        Play(AudioManager.PLAY_CLICK);
        shareManager?.ShareRoomId(SHARE_APP_TEXT + shareManager.SHARE_URL);
    }
}
