using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;
using Drovak.Rules;

namespace Drovak.Game.Tests.Duel;

/// <summary>
/// The "offline" scene on a test engine: optional fixed hands, a seeded source of chance, and
/// helpers that press what a player presses.
/// </summary>
public sealed class DuelTable : IDisposable
{
    public DuelTable(int seed = 1, DuelHands? hands = null, LevelManager.GameMode? mode = null, IPreferenceStore? prefs = null,
        bool skipTutorial = true, int width = 540, int height = 960)
    {
        Game = new TestGame(width, height, prefs: prefs);
        if (skipTutorial && !Game.Prefs.HasKey("first_launch"))
        {
            Game.Prefs.SetInt("first_launch", 0);
        }
        if (mode is { } m)
        {
            Game.Add<LevelManager>("LevelManager", l => l.gameMode = m);
        }
        Game.Engine.RegisterScene(OfflineScene.NAME, e =>
        {
            var gm = OfflineScene.Build(e, new Random(seed));
            if (hands is not null)
            {
                gm.presetDeal = () => new DuelHands([.. hands.user], [.. hands.computer]);
            }
        });
        Game.Engine.LoadScene(OfflineScene.NAME);
        Pilot = new DuelPilot(Game.Engine, TestGame.Frame);
    }

    /// <summary>
    /// A duel dealt these hands (as <see cref="Cards.Hand"/> reads them), the table's hints already seen
    /// unless told otherwise; with <paramref name="menu"/> a stand-in menu scene to go back to.
    /// </summary>
    public static DuelTable Dealt(string user, string computer, bool hintsSeen = true, bool menu = false)
    {
        var prefs = new MemoryPreferenceStore();
        if (hintsSeen)
        {
            prefs.SetInt("user_turn", 0);
            prefs.SetInt("hit_help", 0);
            prefs.SetInt("opponent_hit_help", 0);
        }
        var t = new DuelTable(hands: new DuelHands(Cards.Hand(user), Cards.Hand(computer)), prefs: prefs);
        if (menu)
        {
            t.Engine.RegisterScene("menu", e => e.CreateNode("Menu"));
        }
        return t;
    }

    public TestGame Game { get; }

    public DuelPilot Pilot { get; }

    public GameEngine Engine => Game.Engine;

    public GameManager Gm => Engine.FindObjectOfType<GameManager>()!;

    /// <summary>Runs frames until the user may play (DEAL shown, nothing in the way).</summary>
    public void UntilUserTurn(double max = 20) =>
        Assert.True(Engine.RunUntil(() => Gm.playerTurn && !Gm.startHitDragging && Gm.pushButton.activeSelf && !Gm.TouchesBlocked, max, TestGame.Frame),
            "the user's turn did not come");

    /// <summary>Selects the card with that deck index by tapping it, then taps DEAL.</summary>
    public void Play(int deckIndex)
    {
        var card = CardNode(deckIndex) ?? throw new InvalidOperationException($"{Deck.Name(deckIndex)} is not in the hand.");
        Pilot.TapCard(card);
        Assert.Same(card, Gm.lastCard);
        Pilot.TapWidget(Gm.pushButton);
    }

    /// <summary>Taps the OK of a tutorial panel once it takes clicks (a panel ignores them for a double click's time after it opens).</summary>
    public void TapOk(Node panel)
    {
        Assert.True(Engine.RunUntil(() => Gm.TakesClick(panel), 1, TestGame.Frame));
        Pilot.TapWidget(panel.GetComponentInChildren<Drovak.Engine.Ui.Button>()!.node);
    }

    public Node? CardNode(int deckIndex) => Gm.HandInOrder().FirstOrDefault(n => CardDeck.IndexOf(GameManager.CardOf(n)) == deckIndex);

    public void Dispose() => Game.Dispose();
}
