using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Game.Table;

namespace Drovak.Game.Scenes;

/// <summary>The table's menu under the close button, the quit question, the game-ended notice and the background clock.</summary>
public static partial class MultiplayerScene
{
    public const string QUIT_PANEL_TEXT = "Do you want to leave the table?";
    public const string QUIT_PANEL_SUB_TEXT = "No coins are taken before the game starts.";
    public const string GAME_ENDED_TITLE = "Game ended";
    public const string GAME_ENDED_TEXT = TableManager.AWAY_TOO_LONG_TEXT;

    private static void BuildBackgroundChecker(GameEngine engine, TableManager table) =>
        table.checker = engine.CreateNode("BackgroundChecker").AddComponent<BackgroundChecker>();

    private static void BuildQuit(Node root, TableManager table)
    {
        // The menu: a dimmed layer that closes it when touched, and its card by the close button.
        var menu = root.CreateChild("quitMenuPanel");
        menu.size = root.size;
        menu.AddComponent<UiKit.StretchToParent>();
        var outside = menu.CreateChild("Outside");
        outside.size = root.size;
        outside.AddComponent<Image>().color = Color.black.WithAlpha(0.35f);
        outside.AddComponent<UiKit.StretchToParent>();
        outside.AddComponent<Button>().AddListener(table.OnMenuOutsideClick);
        outside.AddComponent<KeyboardFocus.Skip>();
        var card = UiKit.MakePanel(menu, "Card", new Vector2(460, 330), CardPanel, 40, new Vector2(-280, 640));
        table.Panels.quitMenuText = UiKit.MakeOperationButton(card.node, "QuitEntry", "LEAVE", new Vector2(380, 120), table.OnMenuQuitClick,
            UiKit.ButtonStyle.Danger, new Vector2(0, 70)).Label;
        Button(card.node, "CancelEntry", "CANCEL", new Vector2(380, 120), table.OnMenuCancelClick, UiKit.ButtonStyle.Quiet, new Vector2(0, -75))
            .node.AddComponent<KeyboardFocus.Safe>();
        menu.SetActive(false);
        table.Panels.quitMenuPanel = menu;

        // The question: its words are those of the moment (before the game, giving up, or quitting after a finish).
        var panel = Dialog(root, "quitPanel", QUIT_PANEL_TEXT, out var message, out var ok,
            ("LEAVE", UiKit.ButtonStyle.Danger, table.QuitOkClicked), ("CANCEL", UiKit.ButtonStyle.Quiet, table.QuitCancelClicked));
        message.node.localPosition = new Vector3(0, 110, 0);
        message.node.size = new Vector2(820, 170);
        var dialogCard = message.node.parent!;
        table.Panels.quitSubMessage = UiKit.MakeText(dialogCard, "SubMessage", QUIT_PANEL_SUB_TEXT, 38, UiKit.GoldLight, new Vector2(820, 80), new Vector2(0, -40));
        table.Panels.quitMessage = message;
        table.Panels.quitButton = ok;
        table.Panels.quitPanel = panel;

        // A started game that cannot be resumed after a long absence: the way home.
        var ended = Dialog(root, "gameEndedPanel", GAME_ENDED_TEXT, out var endedText, out _,
            ("HOME", UiKit.ButtonStyle.Primary, table.GoBackToMenu), ("", UiKit.ButtonStyle.Quiet, table.GoBackToMenu), GAME_ENDED_TITLE);
        var endedCard = ended.Find("Card")!;
        endedCard.Find("Button1")?.SetActive(false);
        if (endedCard.Find("Button0") is { } home)
        {
            home.localPosition = home.localPosition with { X = 0 };
        }
        table.Panels.gameEndedPanel = ended;
        table.Panels.gameEndedText = endedText;
    }
}
