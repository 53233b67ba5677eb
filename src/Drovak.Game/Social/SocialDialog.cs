using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Game.Social;

/// <summary>
/// The social network's dialogs drawn over the running scene: the friend picker of a request (the
/// player ticks 1 to N friends, then SEND) and the preview of a post (POST or CANCEL). A dialog
/// answers once: its buttons, Escape (cancel) and Enter (send or post, when allowed) decide, and a
/// scene change under it counts as cancel. While one is up it holds the keyboard for itself.
/// </summary>
public sealed partial class SocialDialog : Component
{
    public const string NODE_NAME = "SocialDialog";
    public const int SORTING_ORDER = 60;
    public const string NO_FRIENDS = "No friends here yet.\nAdd them by name, or from a table,\nwith FRIENDS on the invite panel.";

    /// <summary>The dialogs on the screen of whichever scene asks.</summary>
    public static readonly ISocialDialogs OnScreen = new ScreenDialogs();

    private static readonly Color Dim = Color.black.WithAlpha(0.7f);
    private static readonly Color CardPanel = Color.FromBytes(16, 40, 30);

    /// <summary>The friends offered and the ones ticked, in the order they were ticked.</summary>
    public IReadOnlyList<SocialFriend> friends = [];
    public readonly List<string> chosen = [];
    public int most = 2;
    public Text? counter;
    public Button? confirmButton;
    public readonly Dictionary<string, Image> ticks = [];

    private Action<bool>? answer;
    private bool answered;
    private bool picker;

    /// <summary>The dialog up in <paramref name="engine"/>, if any.</summary>
    public static SocialDialog? Showing(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A dialog is always a root of its own.
        return engine.FindOnRoots<SocialDialog>();
    }

    /// <summary>Opens the friend picker; <paramref name="done"/> gets the chosen ids, or null when cancelled.</summary>
    public static SocialDialog OpenPicker(GameEngine engine, IReadOnlyList<SocialFriend> friends, int most, string title, string message,
        Action<IReadOnlyList<string>?> done)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(friends);
        ArgumentNullException.ThrowIfNull(done);
        var dialog = new SocialDialog { friends = friends, most = Math.Max(1, most), picker = true };
        var rows = Math.Max(1, friends.Count);
        var (root, card) = Frame(engine, new Vector2(880, 490 + rows * 140));
        var top = card.size.Y / 2;
        Heading(card, title, top - 80);
        UiKit.MakeText(card, "Message", message, UiKit.SMALL_SIZE, UiKit.TextLight, new Vector2(800, 60), new Vector2(0, top - 160));
        dialog.counter = UiKit.MakeText(card, "Counter", "", UiKit.SMALL_SIZE - 4, UiKit.TextMuted, new Vector2(800, 50), new Vector2(0, top - 220));
        if (friends.Count == 0)
        {
            UiKit.MakeText(card, "NoFriends", NO_FRIENDS, UiKit.SMALL_SIZE, UiKit.GoldLight, new Vector2(800, 150), new Vector2(0, top - 350));
        }
        for (var i = 0; i < friends.Count; i++)
        {
            var friend = friends[i];
            var row = UiKit.MakeOperationButton(card, "Friend " + i, "", new Vector2(760, 120), () => dialog.Toggle(friend.Id), UiKit.ButtonStyle.Secondary,
                new Vector2(0, top - 340 - i * 140));
            var picture = UiKit.MakeImage(row.node, "Picture", SocialPicture.For(friend.Id, friend.FirstName, 100), new Vector2(88, 88), new Vector2(-310, 0));
            picture.circular = true;
            picture.raycastTarget = false;
            var name = UiKit.MakeText(row.node, "Name", friend.FirstName, UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(480, 90), new Vector2(-10, 0), TextAlign.Left, bold: true);
            name.supportRichText = false;
            // A long name must not run under the tick or out of the row.
            name.ellipsis = true;
            name.raycastTarget = false;
            var tick = UiKit.MakeImage(row.node, "Tick", Unticked, new Vector2(70, 70), new Vector2(300, 0));
            tick.raycastTarget = false;
            dialog.ticks[friend.Id] = tick;
        }
        var bottom = -card.size.Y / 2;
        dialog.confirmButton = UiKit.MakeOperationButton(card, "SendButton", "SEND", new Vector2(340, 130), () => dialog.Answer(true), UiKit.ButtonStyle.Primary,
            new Vector2(185, bottom + 100)).Button;
        UiKit.MakeOperationButton(card, "CancelButton", "CANCEL", new Vector2(340, 130), () => dialog.Answer(false), UiKit.ButtonStyle.Quiet, new Vector2(-185, bottom + 100));
        dialog.answer = send => done(send ? [.. dialog.chosen] : null);
        root.AddComponent(dialog);
        dialog.Refresh();
        return dialog;
    }

    /// <summary>Opens the preview of a post; <paramref name="done"/> gets true when the player posts it.</summary>
    public static SocialDialog OpenPost(GameEngine engine, string title, string description, string link, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(done);
        var dialog = new SocialDialog();
        var (root, card) = Frame(engine, new Vector2(880, 760));
        Heading(card, "POST TO YOUR FRIENDS", 290);
        var post = UiKit.MakePanel(card, "Post", new Vector2(780, 330), Color.black.WithAlpha(0.3f), 30, new Vector2(0, 40));
        post.raycastTarget = false;
        UiKit.MakeImage(post.node, "Coin", UiKit.Coin, new Vector2(120, 120), new Vector2(-300, 60));
        Plain(UiKit.MakeText(post.node, "PostTitle", title, UiKit.BODY_SIZE, UiKit.Gold, new Vector2(560, 70), new Vector2(60, 90), TextAlign.Left, bold: true));
        Plain(UiKit.MakeText(post.node, "Description", description, UiKit.SMALL_SIZE, UiKit.TextLight, new Vector2(560, 60), new Vector2(60, 25), TextAlign.Left));
        Plain(UiKit.MakeText(post.node, "Link", link, UiKit.SMALL_SIZE - 8, UiKit.TextMuted, new Vector2(740, 60), new Vector2(0, -100)));
        dialog.confirmButton = UiKit.MakeOperationButton(card, "PostButton", "POST", new Vector2(340, 130), () => dialog.Answer(true), UiKit.ButtonStyle.Primary,
            new Vector2(185, -270)).Button;
        UiKit.MakeOperationButton(card, "CancelButton", "CANCEL", new Vector2(340, 130), () => dialog.Answer(false), UiKit.ButtonStyle.Quiet, new Vector2(-185, -270));
        dialog.answer = done;
        root.AddComponent(dialog);
        return dialog;
    }

    /// <summary>Ticks or unticks a friend; a tick past the most allowed is refused and the counter says so.</summary>
    public void Toggle(string friendId)
    {
        if (answered || !ticks.ContainsKey(friendId))
        {
            return;
        }
        if (!chosen.Remove(friendId))
        {
            if (chosen.Count >= most)
            {
                Refresh();
                if (counter is not null)
                {
                    counter.text = "You can choose at most " + most + (most == 1 ? " friend" : " friends");
                    counter.color = UiKit.GoldLight;
                }
                return;
            }
            chosen.Add(friendId);
        }
        Refresh();
    }

    /// <summary>Sends or posts (true) or cancels (false); only the first answer counts.</summary>
    public void Answer(bool confirm)
    {
        if (answered || confirm && confirmButton is { interactable: false })
        {
            return;
        }
        answered = true;
        var reply = answer;
        engine.Destroy(node);
        reply?.Invoke(confirm);
    }

    /// <summary>The button the keys have lit: Up, Down and Tab move it, Enter or Space press it, Escape cancels.</summary>
    public Button? Lit => keys.Lit;

    // In the order the dialog lists them: the friends top down, then its answers.
    private readonly KeyboardFocus keys = new(readingOrder: false);

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key.Escape))
        {
            Answer(false);
            return;
        }
        // Keys typed into a field are the field's.
        if (engine.EventSystem.IsTyping)
        {
            return;
        }
        // Nothing lit yet: the post's own button, or the picker's first friend.
        keys.Step(engine, node, start: picker ? null : confirmButton);
    }

    protected override void OnDestroy()
    {
        // A scene change under the dialog cancels it, so its asker is never left waiting.
        if (!answered)
        {
            answered = true;
            answer?.Invoke(false);
        }
    }

    private void Refresh()
    {
        if (!picker)
        {
            return;
        }
        foreach (var (id, tick) in ticks)
        {
            tick.sprite = chosen.Contains(id) ? Ticked : Unticked;
        }
        if (counter is not null)
        {
            counter.text = ticks.Count == 0 ? "" : "Chosen " + chosen.Count + " of " + most;
            counter.color = UiKit.TextMuted;
        }
        if (confirmButton is not null)
        {
            confirmButton.interactable = chosen.Count > 0;
            // Nobody to choose: only CANCEL remains.
            confirmButton.node.SetActive(ticks.Count > 0);
        }
    }

    /// <summary>The dialog's own canvas above the scene's panels, a shade that keeps the pointer off them, and the card.</summary>
    private static (Node Root, Node Card) Frame(GameEngine engine, Vector2 size)
    {
        var canvas = UiKit.MakeCanvas(engine, NODE_NAME, SORTING_ORDER);
        var root = canvas.node;
        var shade = UiKit.MakePanel(root, "Shade", root.size, Dim);
        shade.node.AddComponent<UiKit.StretchToParent>();
        var rim = UiKit.MakePanel(shade.node, "Rim", size + new Vector2(6, 6), UiKit.PanelLine, 51);
        rim.raycastTarget = false;
        return (root, UiKit.MakePanel(rim.node, "Card", size, CardPanel, 48).node);
    }

    private static void Heading(Node card, string text, float y) =>
        Plain(UiKit.MakeText(card, "Title", text, 60, UiKit.Gold, new Vector2(card.size.X - 60, 90), new Vector2(0, y), bold: true));

    /// <summary>Texts from another player or the sender are shown as typed, never as markup.</summary>
    private static Text Plain(Text text)
    {
        text.supportRichText = false;
        text.raycastTarget = false;
        return text;
    }

    private static Sprite Unticked { get; } = Sprite.Procedural("social:unticked", 70, 70, p =>
        p.StrokeCircle(35, 35, 31, 5, UiKit.GoldDark));

    private static Sprite Ticked { get; } = Sprite.Procedural("social:ticked", 70, 70, p =>
    {
        p.FillCircle(35, 35, 33, UiKit.Gold);
        p.DrawLine(new Vector2(19, 36), new Vector2(30, 48), 7, UiKit.TextDark);
        p.DrawLine(new Vector2(30, 48), new Vector2(52, 23), 7, UiKit.TextDark);
    });

    /// <summary>Opens the dialogs on the engine that asked; without one (no scene to draw on) the answer is cancel.</summary>
    private sealed class ScreenDialogs : ISocialDialogs
    {
        public void PickFriends(GameEngine? engine, IReadOnlyList<SocialFriend> friends, int most, string title, string message, Action<IReadOnlyList<string>?> done)
        {
            if (engine is null || Showing(engine) is not null)
            {
                done(null);
                return;
            }
            OpenPicker(engine, friends, most, title, message, done);
        }

        public void ConfirmPost(GameEngine? engine, string title, string description, string link, Action<bool> done)
        {
            if (engine is null || Showing(engine) is not null)
            {
                done(false);
                return;
            }
            OpenPost(engine, title, description, link, done);
        }
    }
}
