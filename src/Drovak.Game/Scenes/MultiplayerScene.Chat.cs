using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Game.Table;

namespace Drovak.Game.Scenes;

/// <summary>The table's chat: the chat button, the panel of quick messages and the text box, the seats' speech bubbles and the mute panel.</summary>
public static partial class MultiplayerScene
{
    /// <summary>The quick messages, sent as their buttons read.</summary>
    public static readonly string[] QuickMessages =
        ["Hello!", "Good luck!", "Well played!", "Nice move!", "I'm losing", "You are losing", "Hurry up!", "Good game!"];

    /// <summary>How long a bubble stays up: it pops in, holds, and fades.</summary>
    public const float BUBBLE_TIME = 3.4f;

    private static readonly Vector2 BubbleSize = new(340, 140);
    private static readonly Color BubbleFace = Color.FromBytes(250, 247, 236);

    // Where each seat view's bubble sits from the seat's anchor, and where its tail points: below the seats round the
    // top, above the local player's; every one inside the reference layout, so inside the window at any shape.
    private static readonly Vector2[] BubbleOffsets = [new(55, 200), new(45, -210), new(30, -195), new(-30, -195), new(-45, -210)];

    /// <summary>One seat's bubble (the seat's <c>chatMessageUI</c>) and the mark shown while its player is muted.</summary>
    private static void BuildSeatChat(Node bubbles, Node seat, GamePlayerView view, TableManager table, int index)
    {
        var offset = BubbleOffsets[index];
        var bubble = bubbles.CreateChild($"chatMessageUI{index}");
        bubble.size = BubbleSize;
        var body = bubble.AddComponent<Image>();
        body.color = BubbleFace.WithAlpha(0);
        body.cornerRadius = 40;
        body.raycastTarget = false;
        // The first child holds the text; a message from the network is shown as plain text, never as markup.
        var text = UiKit.MakeText(bubble, "Text", "", 36, UiKit.TextDark.WithAlpha(0), BubbleSize - new Vector2(28, 20), bold: true);
        text.supportRichText = false;
        var below = offset.Y > 0;
        var tail = UiKit.MakeImage(bubble, "Tail", below ? TailDown : TailUp, new Vector2(40, 28),
            new Vector2(-offset.X * FollowSeat.TailReach, below ? -BubbleSize.Y / 2 - 12 : BubbleSize.Y / 2 + 12), preserveAspect: false);
        tail.color = BubbleFace.WithAlpha(0);
        bubble.AddComponent(new FollowSeat { seat = seat, offset = offset, tail = tail.node });
        var animator = bubble.AddComponent<Animator>();
        animator.AddTrigger("chat", new AnimationClip
        {
            name = "Chat",
            length = BUBBLE_TIME,
            sample = (n, t) =>
            {
                var s = t * BUBBLE_TIME;
                if (t == 0)
                {
                    text.fontSize = BubbleFont(text.text);
                }
                var a = s < 0.12f ? s / 0.12f : Math.Clamp((BUBBLE_TIME - s) / 0.35f, 0, 1);
                // A pop: a little past full size, then settling.
                var u = Math.Min(s / 0.25f, 1);
                var pop = 0.6f + 0.4f * u + 0.25f * MathF.Sin(u * MathF.PI);
                n.localScale = new Vector3(pop, pop, 1);
                body.color = BubbleFace.WithAlpha(a);
                tail.color = BubbleFace.WithAlpha(a);
                text.color = UiKit.TextDark.WithAlpha(a);
                body.raycastTarget = index != 0 && a > 0.2f;
            },
        });
        view.chatMessageUI = bubble;
        if (index == 0)
        {
            return;
        }
        // A tap on the bubble, or on the seat's picture (the way back to a muted player), opens the mute panel.
        bubble.AddComponent<Button>().AddListener(() => table.OnShowMutePanel(bubble));
        if (view.pic is { } pic)
        {
            pic.raycastTarget = true;
            pic.node.AddComponent<Button>().AddListener(() => table.OnShowMutePanel(bubble));
        }
        var mark = UiKit.MakePanel(seat, "mutedMark", new Vector2(58, 58), UiKit.PanelDark, 29, new Vector2(-52, -28));
        mark.raycastTarget = false;
        UiKit.MakeImage(mark.node, "Icon", MutedIcon, new Vector2(44, 44));
        mark.node.SetActive(false);
        table.Chat.AddMuteMark(bubble, mark.node);
    }

    /// <summary>The text size that keeps a bubble's lines inside it: smaller for longer messages and long words.</summary>
    public static float BubbleFont(string text)
    {
        var longest = text.Split(' ', '\n').Max(w => w.Length);
        return text.Length <= 28 && longest <= 11 ? 36 : text.Length <= 40 && longest <= 13 ? 32 : 28;
    }

    private static void BuildChat(Canvas ui, Canvas panels, TableManager table)
    {
        table.Chat.templateMessages = [.. QuickMessages];
        // Above the seats and the table's controls, below every panel.
        var bubbles = ui.node.CreateChild("chatBubbles");
        for (var v = 0; v < table.Seats.playerViews.Count; v++)
        {
            if (table.Seats.playerViews[v].view is { } seat)
            {
                BuildSeatChat(bubbles, seat, table.Seats.playerViews[v], table, v);
            }
        }
        table.Seats.chatMessageBottom = table.Seats.playerViews[0].chatMessageUI;

        var open = Button(ui.node, "chatButton", "", new Vector2(120, 120), table.OnClickSendMessage, UiKit.ButtonStyle.Quiet, new Vector2(440, 860));
        UiKit.MakeImage(open.node, "Icon", ChatIcon, new Vector2(64, 64), new Vector2(0, 2));
        open.node.SetActive(false);
        table.Chat.chatButton = open;
        var close = Button(ui.node, "chatCloseButton", "", new Vector2(120, 120), table.CloseChatWindow, UiKit.ButtonStyle.Secondary, new Vector2(440, 860));
        UiKit.MakeImage(close.node, "Cross", DuelArt.Cross, new Vector2(52, 52));
        close.node.SetActive(false);
        table.Chat.chatCloseButton = close;

        var panel = panels.node.CreateChild("chatMessagePanel");
        panel.size = new Vector2(940, 820);
        panel.localPosition = new Vector3(0, 170, 0);
        var back = UiKit.MakePanel(panel, "Back", panel.size, CardPanel.WithAlpha(0.96f), 48);
        UiKit.MakeText(panel, "Title", "QUICK MESSAGES", 44, UiKit.Gold, new Vector2(860, 70), new Vector2(0, 355), bold: true);
        for (var i = 0; i < QuickMessages.Length; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -222 : 222, 250 - i / 2 * 122);
            Text? label = null;
            var quick = UiKit.MakeOperationButton(panel, $"quickMessage{i}", QuickMessages[i], new Vector2(420, 104), () => table.sendChatMessage(label!),
                UiKit.ButtonStyle.Secondary, at);
            label = quick.Label;
            label.fontSize = 40;
        }

        var field = UiKit.MakeTextField(panel, "messageBox", new Vector2(610, 108), Color.black.WithAlpha(0.45f), new Vector2(-145, -330), "Type a message",
            TableManager.MAX_MESSAGE_LENGTH, 38, UiKit.TextLight, 38, TextAlign.Left);
        field.node.AddComponent(new TypedTail { field = field, shown = field.textComponent! });
        table.Chat.messageBox = field;
        // The limit shows as it comes near, so a line is never cut without a word.
        var left = UiKit.MakeText(field.node, "Count", "", 28, UiKit.TextMuted, new Vector2(160, 36), new Vector2(230, -72), TextAlign.Right, bold: true);
        left.node.AddComponent(new LiveText { source = () => ChatCount(field.text.Length) });
        table.Chat.sendMessageButton = Button(panel, "sendMessageButton", "SEND", new Vector2(260, 108), () => table.sendChatMessage(), UiKit.ButtonStyle.Primary, new Vector2(322, -330));
        // Enter after a line sends it, as SEND does.
        field.submitButton = table.Chat.sendMessageButton;
        panel.AddComponent(new FitChatPanel { back = back.node, box = field.node });
        panel.SetActive(false);
        table.Chat.chatMessagePanel = panel;

        table.Chat.mutePanel = Dialog(panels.node, "mutePanel", "", out var detail, out var action,
            ("MUTE", UiKit.ButtonStyle.Primary, table.MutePlayer), ("CLOSE", UiKit.ButtonStyle.Quiet, table.CloseMutePanel));
        table.Chat.muteDetail = detail;
        table.Chat.muteButton = action;
    }

    /// <summary>The count under the message box: empty until the line is half its limit long, then "n/limit".</summary>
    public static string ChatCount(int length) =>
        length * 2 < TableManager.MAX_MESSAGE_LENGTH ? "" : $"{Math.Min(length, TableManager.MAX_MESSAGE_LENGTH)}/{TableManager.MAX_MESSAGE_LENGTH}";

    /// <summary>Keeps a bubble by its seat, which the table may move (the centred top seat of a four-seat table).</summary>
    private sealed class FollowSeat : Component
    {
        /// <summary>How far along the bubble's edge its tail sits, back towards the seat, as a share of the bubble's offset.</summary>
        public const float TailReach = 0.55f;

        public Node? seat;
        public Vector2 offset;

        /// <summary>The bubble's tail, kept pointing back at the seat whichever side the bubble went.</summary>
        public Node? tail;

        protected override void Start() => LateUpdate();

        protected override void LateUpdate()
        {
            if (seat is not null)
            {
                // Towards the middle of the table, wherever the layout has put the seat.
                var x = seat.localPosition.X == 0 || offset.X == 0 ? offset.X : -MathF.Sign(seat.localPosition.X) * MathF.Abs(offset.X);
                node.localPosition = new Vector3(seat.localPosition.X + x, seat.localPosition.Y + offset.Y, 0);
                if (tail is not null)
                {
                    tail.localPosition = new Vector3(-x * TailReach, tail.localPosition.Y, 0);
                }
            }
        }
    }

    /// <summary>The panel's card is shorter when it offers no text box (open matchmaking).</summary>
    private sealed class FitChatPanel : Component
    {
        public Node? back;
        public Node? box;

        protected override void LateUpdate()
        {
            if (back is null || box is null)
            {
                return;
            }
            var full = node.size.Y;
            var cut = box.activeSelf ? 0 : 136;
            back.size = new Vector2(node.size.X, full - cut);
            back.localPosition = new Vector3(0, cut / 2f, 0);
        }
    }

    /// <summary>A one-line box shows the end of what is typed, so a long line never runs out of it.</summary>
    private sealed class TypedTail : Component
    {
        private const int SHOWN = 22;
        public InputField? field;
        public Text? shown;

        protected override void LateUpdate()
        {
            if (field is null || shown is null)
            {
                return;
            }
            var all = field.text;
            var tail = all.Length <= SHOWN ? all : "…" + all[^(SHOWN - 1)..];
            if (shown.text != tail)
            {
                shown.text = tail;
            }
        }
    }

    // Pictures -------------------------------------------------------------------------------------------------

    private static Sprite TailDown { get; } = Sprite.Procedural("chat:tail-down", 40, 28, p =>
        p.FillTriangle(new Vector2(0, 0), new Vector2(40, 0), new Vector2(20, 28), Color.white));

    private static Sprite TailUp { get; } = Sprite.Procedural("chat:tail-up", 40, 28, p =>
        p.FillTriangle(new Vector2(0, 28), new Vector2(40, 28), new Vector2(20, 0), Color.white));

    private static Sprite ChatIcon { get; } = Sprite.Procedural("chat:icon", 64, 64, p =>
    {
        p.FillRoundedRect(4, 6, 56, 40, 16, UiKit.TextLight);
        p.FillTriangle(new Vector2(14, 42), new Vector2(30, 44), new Vector2(12, 60), UiKit.TextLight);
        for (var i = 0; i < 3; i++)
        {
            p.FillCircle(20 + i * 12, 26, 4, UiKit.TableGreenDark);
        }
    });

    private static Sprite MutedIcon { get; } = Sprite.Procedural("chat:muted", 44, 44, p =>
    {
        p.FillRoundedRect(4, 6, 36, 26, 10, UiKit.TextLight);
        p.FillTriangle(new Vector2(10, 28), new Vector2(20, 30), new Vector2(9, 40), UiKit.TextLight);
        p.DrawLine(new Vector2(6, 40), new Vector2(40, 4), 5, UiKit.DangerRed);
    });
}
