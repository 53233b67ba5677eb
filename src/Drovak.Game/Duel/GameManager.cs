using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>
/// The duel against the computer: deals, shows the user's hand, takes his choice, plays the
/// computer's cards, resolves every trick, animates the cards, ends the game and pays it. The
/// tutorial runs on the same controller. Split by concern: deal, play (input), tricks, motion,
/// end of game, tutorial. Everything it shows is built by the "offline" scene and wired in
/// before it wakes. What a play does is the trick model's answer (<see cref="game"/>); this
/// controller shows it, with the duel's timings.
/// </summary>
public sealed partial class GameManager : Component
{
    public const float OFFSET_MOVEMENT = 0.25f;
    public const float CARD_VERTICAL_OFFSET = 0.35f;
    public const float CARD_DRAG_DURATION = 0.5f;
    public const float CARD_HIT_DRAG_DURATION = 2.0f;

    public const string PARTIAL_DEAL_NOTE = "All cards are not distributed\n in a 2-player game";

    // Tuning (scene settings) ---------------------------------------------------------------------

    public int TOTAL_CARDS_LOW = 39;

    /// <summary>Exclusive upper bound of the dealt count.</summary>
    public int TOTAL_CARDS_HIGH = 46;

    public int TOTAL_CARDS = 42;

    public Color enabledColor = Color.white;
    public Color disabledColor = new(0.55f, 0.55f, 0.55f);

    /// <summary>The one source of chance of a duel: the deal draw and the computer's choices.</summary>
    public Random random = new();

    // Scene objects -------------------------------------------------------------------------------

    /// <summary>The 52 card templates in deck order, each with its <see cref="Card"/> and a box collider.</summary>
    public Node[] cards = [];

    public Node spadeContainer = null!;
    public Node heartContainer = null!;
    public Node clubesContainer = null!;
    public Node diamondContainer = null!;

    public Node cardDesitnation = null!;
    public Node computerCardStartLocation = null!;
    public Node computerCardLocation = null!;

    /// <summary>The face-down cards that picture the computer's hand.</summary>
    public Node[] defaultCards = [];

    /// <summary>What is shown with the computer's hand when the deal runs: its holder, the close button.</summary>
    public Node[] dealtDecor = [];

    public Node moveContainer = null!;
    public Animator sliderAnimator = null!;

    public Text dealMessage = null!;
    public Animator dealAnimator = null!;

    public Node pushButton = null!;
    public Node pushButtonArrow = null!;
    public Node glow = null!;
    public Node arrowImage = null!;

    public Node youWinPanel = null!;
    public Node winParticle = null!;
    public Node gameOverPanel = null!;
    public Text playerName = null!;
    public Text winCoins = null!;
    public Text xps = null!;
    public Image winProfilePic = null!;
    public Node trophy = null!;

    /// <summary>Optional heading of the game-over panel: who won.</summary>
    public Text? resultTitle;

    /// <summary>Optional picture in the trophy's place after a loss (the cards left in hand).</summary>
    public Node? lostBadge;
    public Button homeButton = null!;
    public Button retryButton = null!;

    public Node quitDialog = null!;
    public Text quitMessage = null!;
    public Text quitButton = null!;

    public Image profilePic = null!;
    public Sprite[] avatars = [];

    // State ---------------------------------------------------------------------------------------

    /// <summary>The user's seat in the trick model.</summary>
    public const int USER_SEAT = 0;

    /// <summary>The computer's seat in the trick model.</summary>
    public const int COMPUTER_SEAT = 1;

    /// <summary>The rules of this duel: hands, the trick and whose turn it is. Null until the deal.</summary>
    public TrickGame? game;

    /// <summary>The user's answer to the computer's lead, decided when he pushed and shown when his card lands.</summary>
    private PlayOutcome? userAnswer;

    /// <summary>The trick the computer's answer to the user's lead decided, until the next round starts.</summary>
    private PlayOutcome? answeredLead;

    /// <summary>The computer's lead in flight that the user cannot follow: the hit hint shows when it lands.</summary>
    private Node? unfollowableLead;

    /// <summary>The user's hand and the computer's as shown, copied from the model where the duel shows a change.</summary>
    public List<int> usercards = [];

    public List<int> comcards = [];
    public bool isusercard = true;

    /// <summary>The card the current decision refers to: the computer's lead while the user answers, or the user's pushed card.</summary>
    public Node? thrownCard;

    public Card? lastUserCard;

    /// <summary>Empty means the user leads the current trick.</summary>
    public Card? lastCompCard;

    public bool userTurn;
    public bool playerTurn;
    public Node? lastCard;
    public Node? userTouchedCard;
    public Node? userMovedCardGO;
    public Node? compMovedCardGO;
    public bool hittingUser;

    /// <summary>The computer's memory: false = the user has shown he holds none of that suit.</summary>
    public Dictionary<Suit, bool> userSuitAvailablity = NewMemory();

    public float endDuration = CARD_DRAG_DURATION;
    public float duration;
    public bool starAnimateUserCard;
    public bool starAnimateCompCard;
    public bool startHitDragging;
    public Vector3 hitDesitnation;
    public Vector3 hitUserDesitnation;

    /// <summary>Experience paid by the game-over panel (0 until it opens).</summary>
    public int xpAwarded;

    private bool gameIsOver;

    /// <summary>Raised once the deal has drawn both hands (sorted), before the deal animation.</summary>
    public event Action<DuelHands>? Dealt;

    /// <summary>Raised when a trick has been decided, as the model answered the play that decided it.</summary>
    public event Action<PlayOutcome>? TrickEnded;

    /// <summary>True from the moment a hand empties.</summary>
    public bool IsGameOver => gameIsOver;

    /// <summary>Tests replace the deal with fixed hands; null deals at random.</summary>
    internal Func<DuelHands>? presetDeal;

    protected override void Awake()
    {
        ReadTutorialState();
        TOTAL_CARDS = Deals.DrawTotal(random, TOTAL_CARDS_LOW, TOTAL_CARDS_HIGH);
    }

    protected override void Start()
    {
        // Keys mashed on the screen before must not act on this one.
        KeyFocus.Hush(engine);
        userSuitAvailablity = NewMemory();
        homeButton.interactable = false;
        retryButton.interactable = false;
        if (firstLaunch)
        {
            OpenPanel(initialHelpPanel);
        }
        else
        {
            AddCard();
        }
        loadProfilePic();
        shiftCardsOnLargeDevice();
    }

    protected override void Update()
    {
        AnimateCards();
        HandleTouch();
        HandleKeys();
    }

    protected override void LateUpdate() => PlaceSelectionArrow();

    private static Dictionary<Suit, bool> NewMemory() => new()
    {
        [Suit.SPADE] = true,
        [Suit.CLUB] = true,
        [Suit.DIAMOND] = true,
        [Suit.HEART] = true,
    };

    // Helpers shared by the partial files -----------------------------------------------------------

    internal Node ColumnOf(Suit suit) => suit switch
    {
        Suit.SPADE => spadeContainer,
        Suit.HEART => heartContainer,
        Suit.CLUB => clubesContainer,
        _ => diamondContainer,
    };

    internal IEnumerable<Node> Columns => [spadeContainer, heartContainer, clubesContainer, diamondContainer];

    internal static Card CardOf(Node node) => node.GetComponent<Card>() ?? throw new InvalidOperationException($"{node.name} carries no card.");

    internal bool UserHasSuit(Suit suit) => usercards.Exists(i => Deck.SuitOf(i) == suit);

    /// <summary>Whether the user won: his hand emptied first, or on the same trick as the computer's.</summary>
    public bool UserWon => game is { IsOver: true, Drovak: COMPUTER_SEAT };

    /// <summary>Plays a card into the model; a refusal is logged and changes nothing.</summary>
    private PlayOutcome? PlayIntoModel(int seat, int card)
    {
        if (game is null)
        {
            return null;
        }
        var outcome = game.Play(seat, card);
        if (outcome.Kind == PlayKind.Refused)
        {
            LogFeedback($"refused {Deck.Name(card)}: {outcome.Refusal}");
            return null;
        }
        return outcome;
    }

    private void ShowUserHand() => CopyHand(USER_SEAT, usercards);

    private void ShowComputerHand() => CopyHand(COMPUTER_SEAT, comcards);

    private void CopyHand(int seat, List<int> shown)
    {
        if (game is not null)
        {
            shown.Clear();
            shown.AddRange(game.Hand(seat));
        }
    }

    private static bool IsOpen(Node? panel) => panel is { activeSelf: true };

    private void Play(string sound) => Services.AudioManager.instance?.PlaySound(sound);

    private void Stop(string sound) => Services.AudioManager.instance?.StopSound(sound);

    private void LogFeedback(string line) => engine.Log.Info(line);

    private void showDealMessage(string text)
    {
        dealMessage.text = text;
        dealAnimator.SetTrigger("move");
    }

    private void SetCollider(Node card, bool on)
    {
        if (card.GetComponent<BoxCollider2D>() is { } box)
        {
            box.enabled = on;
        }
    }
}
