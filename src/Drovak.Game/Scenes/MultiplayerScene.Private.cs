using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Game.Menu;
using Drovak.Game.Services;
using Drovak.Game.Social;
using Drovak.Game.Table;

namespace Drovak.Game.Scenes;

/// <summary>The table's private-match screens: the room-code panel, the game-over view's buttons, the rematch notice and the share seat.</summary>
public static partial class MultiplayerScene
{
    /// <summary>The share seat of the table, with the build's share link and the featured game's store page.</summary>
    private static ShareManager BuildShare(GameEngine engine, TableManager table)
    {
        var config = MenuConfig.Load(MenuConfig.DefaultPath, engine.Log);
        var share = new ShareManager
        {
            SHARE_URL = config.shareUrl,
            featuredGamePage = config.StorePage(config.featuredGamePackage),
        };
        engine.CreateNode("ShareManager").AddComponent(share);
        table.Private.shareManager = share;
        return share;
    }

    /// <summary>The creator's room-code panel: the code, its two shares, the seats taken and the start button.</summary>
    private static void BuildRoomCode(Canvas ui, TableManager table)
    {
        var root = ui.node;
        var panel = root.CreateChild("shareRoomIdPanel");
        panel.size = root.size;
        var card = UiKit.MakePanel(panel, "Card", new Vector2(900, 860), CardPanel.WithAlpha(0.96f), 48, new Vector2(0, -60));
        var c = card.node;
        UiKit.MakeText(c, "Title", "PRIVATE MATCH", 64, UiKit.Gold, new Vector2(840, 90), new Vector2(0, 350), bold: true);
        UiKit.MakeText(c, "Label", "Your room code", 40, UiKit.TextMuted, new Vector2(840, 60), new Vector2(0, 270));
        var plate = UiKit.MakePanel(c, "CodePlate", new Vector2(560, 170), Color.black.WithAlpha(0.32f), 36, new Vector2(0, 160));
        plate.raycastTarget = false;
        table.Private.matchcode = UiKit.MakeText(plate.node, "matchcode", "", 128, UiKit.GoldLight, new Vector2(540, 160), bold: true, outline: UiKit.GoldDark);
        UiKit.MakeText(c, "Hint", "Friends tap PLAY WITH FRIENDS, then\nJOIN WITH A CODE, and type it in", 36, UiKit.TextLight, new Vector2(840, 110), new Vector2(0, 20));
        var seats = UiKit.MakeText(c, "Seats", "", 38, UiKit.GoldLight, new Vector2(840, 56), new Vector2(0, -70), bold: true);
        seats.node.AddComponent(new LiveText { source = table.RoomCodeSeats });
        var copy = UiKit.MakeOperationButton(c, "ShareCode", "SHARE CODE", new Vector2(380, 116), table.ShareMatchCode, UiKit.ButtonStyle.Secondary, new Vector2(-205, -180));
        copy.Label.fontSize = 44;
        var invite = UiKit.MakeOperationButton(c, "InviteFriends", "INVITE", new Vector2(380, 116), table.ShareMatchCodeFacebook, UiKit.ButtonStyle.Quiet, new Vector2(205, -180));
        invite.Label.fontSize = 44;
        var start = Button(c, "playWithFriend", "START", new Vector2(420, 124), table.PlayWithFriends, UiKit.ButtonStyle.Primary, new Vector2(0, -330));
        start.node.SetActive(false);
        table.startButton = start.node;
        panel.SetActive(false);
        table.Private.shareRoomIdPanel = panel;
    }

    /// <summary>The game-over view's buttons: home, share or rematch, play again; and the featured game below the card.</summary>
    private static void BuildGameOverButtons(Node over, Node card, TableManager table)
    {
        var isPrivate = LevelManager.instance?.IsPrivateMatch ?? false;
        // A private match has no play-again: its two buttons share the row.
        var size = isPrivate ? new Vector2(340, 130) : new Vector2(260, 130);
        var home = UiKit.MakeOperationButton(card, "homeButton", "HOME", size, table.GoBackToMenu, UiKit.ButtonStyle.Secondary, new Vector2(isPrivate ? -190 : -290, -480));
        table.Panels.homeButton = home.Button;
        // Enter on the result goes home: a second game costs a bet, and is chosen, not mashed into.
        home.node.AddComponent<KeyboardFocus.Safe>();
        var middle = new Vector2(isPrivate ? 190 : 0, -480);
        var share = UiKit.MakeOperationButton(card, "ShareButton", "SHARE", size, table.ShareScore, UiKit.ButtonStyle.Secondary, middle);
        table.Private.ShareButton = share.node;
        var replay = UiKit.MakeOperationButton(card, "ReplayButton", "REMATCH", size, table.ReplayMatch, UiKit.ButtonStyle.Primary, middle);
        replay.node.SetActive(false);
        table.Private.ReplayButton = replay.node;
        var again = UiKit.MakeOperationButton(card, "againButton", "PLAY AGAIN", size, table.RePlayMultiplayerMatch, UiKit.ButtonStyle.Primary, new Vector2(290, -480));
        again.Label.fontSize = 42;
        again.node.SetActive(!isPrivate);
        table.Private.playAgainButton = again.node;
        var more = UiKit.MakeOperationButton(over, "featuredGame", "MORE GAMES", new Vector2(420, 100), table.LaunchZennaro, UiKit.ButtonStyle.Quiet, new Vector2(0, -720));
        more.Label.fontSize = 40;

        var (text, animator) = Banner(over, "rematchAnimator", new Vector2(0, 760), 0);
        table.Private.rematchAnimatorMessage = text;
        table.Private.rematchAnimator = animator;
    }

    /// <summary>The share seat's notice, above every panel.</summary>
    private static void BuildShareNotice(Canvas panels, ShareManager share)
    {
        // A positive length gives the timed banner: the trigger "move" shows it for 2.4 long and
        // it then hides itself.
        var (text, animator) = Banner(panels.node, "shareNotice", new Vector2(0, -850), 2.4f);
        share.notice = text;
        share.noticeAnimator = animator;
    }
}
