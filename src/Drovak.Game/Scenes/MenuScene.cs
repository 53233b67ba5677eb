using System.Globalization;
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using static Drovak.Game.Core.Card;

namespace Drovak.Game.Scenes;

/// <summary>
/// The start screen: the title over a small fan of cards, the player's coins, and one button per
/// way to play. It brings the long-lived game settings and sound player along.
/// </summary>
public static class MenuScene
{
    public const string PLAY_COMPUTER = "Play vs Computer";
    public const string TUTORIAL = "Tutorial";
    public const string PLAY_ONLINE = "Play Online";
    public const string PRIVATE_MATCH = "Private Match";
    public const string COMING_SOON = "Coming soon";

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LevelManager.Ensure(engine);
        AudioManager.Ensure(engine);

        var canvas = UiKit.MakeCanvas(engine, "Canvas");
        var root = canvas.node;
        UiKit.MakeBackground(canvas);

        var content = root.CreateChild("Content");
        content.size = UiKit.ReferenceResolution;

        BuildHeader(engine, content);
        BuildCardFan(content);

        UiKit.MakeText(content, "Title", "Drovak", UiKit.TITLE_SIZE + 30, UiKit.Gold, new Vector2(1000, 220),
            new Vector2(0, 300), bold: true, outline: Color.FromBytes(40, 24, 0, 200));
        UiKit.MakeText(content, "Tagline", "Follow suit. Empty your hand. Don’t be the Drovak.", UiKit.SMALL_SIZE, UiKit.TextMuted,
            new Vector2(1000, 60), new Vector2(0, 175));

        var hint = UiKit.MakeText(content, "Hint", "", UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(900, 80), new Vector2(0, -790), bold: true);

        var menu = content.AddComponent<MenuController>();
        menu.hint = hint;
        var buttons = new (string Label, UiKit.ButtonStyle Style, Action Press)[]
        {
            (PLAY_COMPUTER, UiKit.ButtonStyle.Primary, menu.PlayOffline),
            (TUTORIAL, UiKit.ButtonStyle.Secondary, menu.PlayTutorial),
            (PLAY_ONLINE, UiKit.ButtonStyle.Secondary, menu.PlayOnline),
            (PRIVATE_MATCH, UiKit.ButtonStyle.Secondary, menu.PlayPrivate),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, style, press) = buttons[i];
            var button = UiKit.MakeButton(content, label, label, new Vector2(760, 150), press, style, new Vector2(0, -20 - i * 200));
            menu.buttons.Add(button.Button);
        }

        UiKit.MakeText(content, "Keys", "↑ ↓ choose  •  Enter play  •  Esc quit", UiKit.SMALL_SIZE - 6, UiKit.TextMuted.WithAlpha(0.7f),
            new Vector2(1000, 50), new Vector2(0, -900));
    }

    /// <summary>The bar across the top: avatar and name on the left, the coin balance on the right.</summary>
    private static void BuildHeader(GameEngine engine, Node content)
    {
        var bar = UiKit.MakePanel(content, "Header", new Vector2(1000, 130), UiKit.PanelDark, 65, new Vector2(0, 820));
        var avatar = UiKit.MakeImage(bar.node, "Avatar", AvatarArt.Get(AvatarRule.Effective(engine.Prefs.GetInt(PrefKeys.AVATAR, 0), false)),
            new Vector2(106, 106), new Vector2(-435, 0));
        avatar.circular = true;
        var name = engine.Prefs.GetString(PrefKeys.NAME, "");
        UiKit.MakeText(bar.node, "Name", string.IsNullOrWhiteSpace(name) ? "Guest" : name, UiKit.BODY_SIZE, UiKit.TextLight,
            new Vector2(420, 80), new Vector2(-150, 0), TextAlign.Left, bold: true);

        var pill = UiKit.MakePanel(bar.node, "Coins", new Vector2(380, 96), Color.FromBytes(0, 0, 0, 110), 48, new Vector2(295, 0));
        UiKit.MakeImage(pill.node, "CoinIcon", UiKit.Coin, new Vector2(80, 80), new Vector2(-140, 0));
        var coins = engine.Prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS);
        UiKit.MakeText(pill.node, "Balance", coins.ToString("N0", CultureInfo.InvariantCulture), UiKit.HEADING_SIZE - 12, UiKit.GoldLight,
            new Vector2(270, 90), new Vector2(40, 0), TextAlign.Center, bold: true);
    }

    /// <summary>Five cards fanned out above the title.</summary>
    private static void BuildCardFan(Node content)
    {
        var fan = content.CreateChild("Fan");
        fan.localPosition = new Vector3(0, 600, 0);
        (Suit Suit, CardValue Value)[] hand =
        [
            (Suit.CLUB, CardValue.JACK),
            (Suit.DIAMOND, CardValue.QUEEN),
            (Suit.SPADE, CardValue.ACE),
            (Suit.HEART, CardValue.KING),
            (Suit.SPADE, CardValue.TEN),
        ];
        for (var i = 0; i < hand.Length; i++)
        {
            var offset = i - 2;
            var card = UiKit.MakeImage(fan, $"Card {i}", CardArt.Face(hand[i].Suit, hand[i].Value), new Vector2(190, 266),
                new Vector2(offset * 118, -Math.Abs(offset) * Math.Abs(offset) * 14 - 20));
            card.node.localRotation = -offset * 11f;
        }
    }

    /// <summary>Runs the menu: the mode buttons and the keyboard highlight that moves between them.</summary>
    internal sealed class MenuController : Component
    {
        public readonly List<Button> buttons = [];
        public Text? hint;
        private int highlighted;
        private double hintUntil;

        protected override void Start() => Highlight(0);

        protected override void Update()
        {
            if (hint is not null && hint.text.Length > 0)
            {
                var left = hintUntil - Time.time;
                hint.color = hint.color.WithAlpha((float)Math.Clamp(left / 0.4, 0, 1));
                if (left <= 0)
                {
                    hint.text = "";
                }
            }
            var input = engine.Input;
            if (engine.EventSystem.IsTyping || buttons.Count == 0)
            {
                return;
            }
            if (input.GetKeyDown(Key.Escape))
            {
                engine.Device.Quit();
                return;
            }
            if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab))
            {
                Highlight((highlighted + 1) % buttons.Count);
            }
            else if (input.GetKeyDown(Key.Up))
            {
                Highlight((highlighted + buttons.Count - 1) % buttons.Count);
            }
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            {
                buttons[highlighted].Click();
            }
        }

        public int HighlightedIndex => highlighted;

        private void Highlight(int index)
        {
            highlighted = index;
            for (var i = 0; i < buttons.Count; i++)
            {
                buttons[i].isHighlighted = i == index;
            }
        }

        public void PlayOffline() => Launch(LevelManager.GameMode.OFFLINE_MODE, GameScenes.OFFLINE);

        public void PlayTutorial() => Launch(LevelManager.GameMode.HELP_MODE, GameScenes.OFFLINE);

        public void PlayOnline() => Launch(LevelManager.GameMode.MULTIPLAYER, GameScenes.MULTIPLAYER);

        public void PlayPrivate() => Launch(LevelManager.GameMode.CREATE_ROOM, GameScenes.MULTIPLAYER);

        private void Launch(LevelManager.GameMode mode, string scene)
        {
            if (!engine.HasScene(scene))
            {
                ShowHint(COMING_SOON);
                return;
            }
            if (LevelManager.instance is { } settings)
            {
                settings.gameMode = mode;
            }
            engine.LoadScene(scene);
        }

        public void ShowHint(string text)
        {
            if (hint is null)
            {
                return;
            }
            hint.text = text;
            hint.color = hint.color.WithAlpha(1);
            hintUntil = Time.time + 2f;
        }
    }
}
