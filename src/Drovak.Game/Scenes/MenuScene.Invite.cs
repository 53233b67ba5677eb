using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Social;

namespace Drovak.Game.Scenes;

/// <summary>The menu's invite panel: invite friends, post the game's link, copy a text about the game; and the menu's share seat.</summary>
public static partial class MenuScene
{
    /// <summary>The invite panel, beneath the reward result it ends in, and the share seat whose notice is the panel's message line.</summary>
    private static void BuildInvite(GameEngine engine, Node root, MenuManager menu, MenuConfig config)
    {
        var (panel, card) = Overlay(root, "invitePanel", new Vector2(880, 1200), Dim, 0);
        // A reward opens its result over this panel.
        panel.SetSiblingIndex(menu.adRewardedPanel.GetSiblingIndex());
        Heading(card, "INVITE FRIENDS", 510);
        UiKit.MakeText(card, "Ask", "Bring your friends to the table.", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(800, 60), new Vector2(0, 425));

        menu.inviteXpText = Offer(card, "Invite", "Invite up to " + FacebookLogin.MAX_REQUEST_RECIPIENTS + " friends",
            "+" + MenuManager.getRepresentationcoins(FacebookLogin.INVITE_COINS) + " coins each", "SendInvite", "INVITE", menu.InviteFacebookFriends, UiKit.ButtonStyle.Primary, 220);
        menu.shareXpText = Offer(card, "Share", "Post the game",
            "+" + MenuManager.getRepresentationcoins(FacebookLogin.SHARE_COINS) + " coins", "PostShare", "SHARE", menu.ShareFacebook, UiKit.ButtonStyle.Secondary, -80);

        var message = UiKit.MakeText(card, "inviteMessage", "", UiKit.SMALL_SIZE - 2, UiKit.GoldLight, new Vector2(800, 100), new Vector2(0, -270));
        message.supportRichText = false;
        menu.inviteMessage = message;
        // Three buttons share the bottom row, their labels a size down to fit.
        foreach (var (name, label, click, style, x) in new (string, string, Action, UiKit.ButtonStyle, float)[]
        {
            ("ShareApp", "COPY TEXT", menu.ShareApp, UiKit.ButtonStyle.Secondary, -270),
            ("Friends", "FRIENDS", () => menu.facebookLogin?.OpenFriends(), UiKit.ButtonStyle.Secondary, 0),
            ("CloseInvite", "CLOSE", menu.FacebookInviteCloseClicked, UiKit.ButtonStyle.Quiet, 270),
        })
        {
            UiKit.MakeOperationButton(card, name, label, new Vector2(250, 130), click, style, new Vector2(x, -470)).Label.fontSize = 40;
        }
        menu.invitePanel = panel;

        var share = new ShareManager { SHARE_URL = config.shareUrl, featuredGamePage = config.StorePage(config.featuredGamePackage), notice = message };
        engine.CreateNode(nameof(ShareManager)).AddComponent(share);
        menu.shareManager = share;
    }

    /// <summary>One way of spreading the game: what it is, what it pays, its experience text (returned) and its button.</summary>
    private static Text Offer(Node card, string name, string what, string pays, string buttonName, string label, Action onClick, UiKit.ButtonStyle style, float y)
    {
        var block = UiKit.MakePanel(card, name + "Offer", new Vector2(800, 260), Color.black.WithAlpha(0.28f), 36, new Vector2(0, y));
        block.raycastTarget = false;
        UiKit.MakeImage(block.node, "Coin", UiKit.Coin, new Vector2(96, 96), new Vector2(-330, 40));
        UiKit.MakeText(block.node, "What", what, UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(420, 60), new Vector2(-50, 70), TextAlign.Left, bold: true);
        UiKit.MakeText(block.node, "Pays", pays, UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(420, 64), new Vector2(-50, 5), TextAlign.Left, bold: true);
        var xp = UiKit.MakeText(block.node, name + "Xp", LeaderBoardManager.FALLBACK_XP + " XP", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(420, 56),
            new Vector2(-50, -60), TextAlign.Left);
        var button = UiKit.MakeOperationButton(block.node, buttonName, label, new Vector2(210, 120), onClick, style, new Vector2(275, -10));
        button.Label.fontSize = 42;
        return xp;
    }

    /// <summary>Hands the sign-in controller to the invite panel, with the configured link and picture of a post.</summary>
    private static void WireInvite(FacebookLogin login, MenuManager menu, MenuConfig config)
    {
        login.SHARE_URL = config.shareUrl;
        login.sharePictureUrl = config.sharePictureUrl;
        menu.facebookLogin = login;
    }

    /// <summary>The invite panel as a guest opens it, or the friend picker over it with four friends, one ticked.</summary>
    private static void OpenInvitePreview(MenuManager menu, string panel)
    {
        menu.FacebooInviteClicked();
        if (panel != "friendpicker")
        {
            return;
        }
        SocialFriend[] friends = [new("100000000000001", "Ann"), new("100000000000002", "Bob"), new("100000000000003", "Cleo"), new("100000000000004", "Dmitri")];
        var picker = SocialDialog.OpenPicker(menu.engine, friends, FacebookLogin.MAX_REQUEST_RECIPIENTS, FacebookLogin.INVITE_TITLE, FacebookLogin.INVITE_MESSAGE, _ => { });
        picker.Toggle(friends[1].Id);
    }
}
