using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Scenes;

/// <summary>
/// The world both card tables stand on, the duel's and the multiplayer table's: the camera, the felt,
/// the 52 card templates and the player's four suit columns with their slots, and the glow that marks
/// the player's turn. Each scene adds its own seats, markers and widgets around it.
/// </summary>
public static class CardTableWorld
{
    /// <summary>Half the world height the camera shows.</summary>
    public const float CAMERA_SIZE = 5.2f;

    /// <summary>World units across the table needs (the suit columns with a margin): the width of a 9:16 window at <see cref="CAMERA_SIZE"/>, matching the canvas's reference shape.</summary>
    public const float TABLE_WIDTH = CAMERA_SIZE * 2 * 1080f / 1920f;

    /// <summary>The player's columns at normal screen shapes, in the deck's suit order.</summary>
    public static readonly float[] ColumnX = [-2.1f, -0.7f, 0.7f, 2.1f];

    public const float COLUMN_Y = -2.75f;
    public const float COLUMN_SCALE = 0.92f;

    /// <summary>The main camera: a window narrower than 9:16 steps it back, as the canvas shrinks its reference, so no suit column is cut off.</summary>
    public static Camera BuildCamera(GameEngine engine)
    {
        var cameraNode = engine.CreateNode("Main Camera");
        cameraNode.tag = "MainCamera";
        cameraNode.localPosition = new Vector3(0, 0, -10);
        var camera = cameraNode.AddComponent<Camera>();
        camera.orthographicSize = CAMERA_SIZE;
        camera.minimumVisibleWidth = TABLE_WIDTH;
        camera.backgroundColor = UiKit.TableGreenDark;
        cameraNode.AddComponent<AspectRationHandler>();
        return camera;
    }

    /// <summary>The felt behind everything; its handler keeps it covering the camera's view at every window shape.</summary>
    public static BackgroundColorHandler BuildFelt(GameEngine engine)
    {
        var felt = engine.CreateNode("Background");
        felt.size = Vector2.One;
        felt.localPosition = new Vector3(0, 0, 50);
        felt.AddComponent<SpriteRenderer>();
        return felt.AddComponent<BackgroundColorHandler>();
    }

    /// <summary>The 52 templates under an inactive holder; copies are made active where they are used.</summary>
    public static Node[] BuildCardTemplates(GameEngine engine)
    {
        var deck = engine.CreateNode("cards");
        deck.SetActive(false);
        var templates = new Node[Deck.TOTAL_CARDS];
        for (var i = 0; i < Deck.TOTAL_CARDS; i++)
        {
            templates[i] = MakeCard(deck, i);
        }
        return templates;
    }

    /// <summary>The four suit columns (spades, hearts, clubs, diamonds), each over a slot that shows its suit while empty and follows the column.</summary>
    public static Node[] BuildSuitColumns(GameEngine engine)
    {
        var columns = new Node[4];
        for (var i = 0; i < 4; i++)
        {
            var suit = Deck.BlockOrder[i];
            var column = engine.CreateNode(ColumnName(suit));
            column.localPosition = new Vector3(ColumnX[i], COLUMN_Y, 0);
            column.localScale = new Vector3(COLUMN_SCALE, COLUMN_SCALE, 1);
            columns[i] = column;

            var slot = engine.CreateNode(ColumnName(suit) + "Slot");
            slot.size = CardArt.WorldSize * COLUMN_SCALE;
            slot.localPosition = new Vector3(ColumnX[i], COLUMN_Y, 20);
            slot.AddComponent<SpriteRenderer>().sprite = DuelArt.Slot();
            slot.AddComponent(new FollowPosition { target = column });
            var mark = slot.CreateChild(ColumnName(suit) + "SlotMark");
            mark.size = slot.size;
            var markRenderer = mark.AddComponent<SpriteRenderer>();
            markRenderer.sprite = DuelArt.SlotMark(suit);
            markRenderer.color = Color.white.WithAlpha(DuelArt.SLOT_MARK_ALPHA);
        }
        return columns;
    }

    /// <summary>The soft pulse behind the hand while it is the player's turn; hidden at first.</summary>
    public static Node BuildTurnGlow(GameEngine engine)
    {
        var glow = engine.CreateNode("glow");
        glow.size = new Vector2(6.4f, 4.4f);
        glow.localPosition = new Vector3(0, COLUMN_Y + 0.7f, 30);
        glow.AddComponent<SpriteRenderer>().sprite = DuelArt.Glow;
        glow.AddComponent(new Pulse { period = 1.6f, minAlpha = 0.5f, scaleAmount = 0.02f });
        glow.SetActive(false);
        return glow;
    }

    /// <summary>
    /// DEAL under the hand on the canvas, with a bobbing arrow each side pointing at it; both start hidden.
    /// Returns the button's node and the node holding the two arrows.
    /// </summary>
    public static (Node Button, Node Arrows) BuildDealControl(Node canvasRoot, string buttonName, string arrowsName, float x, float arrowSpread, Action onClick)
    {
        var deal = UiKit.MakeOperationButton(canvasRoot, buttonName, "DEAL", new Vector2(400, 136), onClick, UiKit.ButtonStyle.Primary, new Vector2(x, -820)).Button;
        deal.node.SetActive(false);
        var arrows = canvasRoot.CreateChild(arrowsName);
        arrows.size = new Vector2(1, 1);
        arrows.localPosition = new Vector3(x, -820, 0);
        foreach (var side in new[] { -1, 1 })
        {
            var holder = arrows.CreateChild(side < 0 ? "Left" : "Right");
            holder.size = new Vector2(96, 96);
            holder.localPosition = new Vector3(side * arrowSpread, 0, 0);
            // The picture points left; the left-hand one is turned round to point right, at DEAL.
            holder.localRotation = side < 0 ? 180 : 0;
            var arrowImage = UiKit.MakeImage(holder, "Arrow", DuelArt.ArrowLeft, new Vector2(96, 96));
            arrowImage.node.AddComponent(new Pulse { period = 0.8f, minAlpha = 1f, scaleAmount = 0, bob = new Vector3(-22, 0, 0) });
        }
        arrows.SetActive(false);
        return (deal.node, arrows);
    }

    /// <summary>The confetti that falls over a win, on the canvas; hidden at first.</summary>
    public static Node BuildConfetti(Node canvasRoot)
    {
        var confetti = canvasRoot.CreateChild("winParticle");
        confetti.size = new Vector2(1, 1);
        confetti.localPosition = new Vector3(0, 250, 0);
        confetti.AddComponent<Confetti>();
        confetti.SetActive(false);
        return confetti;
    }

    private static Node MakeCard(Node deck, int index)
    {
        var card = deck.CreateChild($"Card {Deck.Name(index)}");
        card.size = CardArt.WorldSize;
        card.AddComponent<SpriteRenderer>().sprite = CardArt.Face(index);
        card.AddComponent(new BoxCollider2D { size = CardArt.WorldSize });
        card.AddComponent(new Card { suit = Deck.SuitOf(index), value = Deck.ValueOf(index) });

        // The selected card's golden rim, just behind the card so it rings the visible part.
        var frame = card.CreateChild("Selected");
        frame.size = CardArt.WorldSize * new Vector2(290f / 250, 390f / 350);
        frame.localPosition = new Vector3(0, 0, 0.05f);
        frame.AddComponent<SpriteRenderer>().sprite = DuelArt.SelectionFrame;
        frame.SetActive(false);
        card.AddComponent(new SelectionFrame { frame = frame });
        return card;
    }

    private static string ColumnName(Suit suit) => suit switch
    {
        Suit.SPADE => "spadeContainer",
        Suit.HEART => "heartContainer",
        Suit.CLUB => "clubesContainer",
        _ => "diamondContainer",
    };
}
