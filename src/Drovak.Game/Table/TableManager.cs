using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Table.Bots;
using Drovak.Game.Table.Chat;
using Drovak.Game.Table.Departures;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.Play;
using Drovak.Game.Table.Private;
using Drovak.Game.Table.View;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// The multiplayer table: one per "multiplayer" scene. It owns the game of two to five seats — who plays in
/// which order, every hand as far as the table knows it, the trick, whose turn it is — and keeps it in step
/// with the other clients of the room through table events. The room's master client starts the game, deals,
/// decides every trick, announces every turn and plays the bots; each client plays its own cards and
/// announces its own finish. Split by concern: room and search, events, turns and tricks, bots, the end of
/// the game, seats, the hand and its card flights. Everything it shows is built by the scene and wired in
/// before it wakes; a table without a view (simulations) runs the same rules with nothing drawn.
/// </summary>
public sealed partial class TableManager : Component
{
    public const int NOBODY = -98888;
    public const int ROOM_ID_DOESNT_EXISTS = -1;
    public const int OFFLINE_PLAYER1_ID = -999;
    public const int OFFLINE_PLAYER2_ID = -998;

    public const string NOT_ENOUGH_PLAYERS_BEGIN = MasterDeal.NOT_ENOUGH_PLAYERS_BEGIN;
    public const string NOT_ENOUGH_PLAYERS = MasterDeal.NOT_ENOUGH_PLAYERS;
    public const string TWO_PLAYER_NOTE = "All cards are not distributed \nin a 2-player game";
    public const string STARTING_TEXT = "Starting the game...\nPlease wait";
    public const string WAITING_FOR_OPPONENT = "Waiting for opponent...";

    // Tuning (scene settings) ---------------------------------------------------------------------

    public int TOTAL_CARDS = Deck.TOTAL_CARDS;
    public float TURN_DELAY = 60;

    /// <summary>Wait after a human joins or leaves before the empty seats are filled with bots.</summary>
    public int START_BUTTON_SHOW_TIME = 15;

    /// <summary>How long the connection may take before the table says the server cannot be reached.</summary>
    public float CONNECT_TIMEOUT = 12;

    /// <summary>The one source of chance on this client: the deal, the bots' pauses and picks, bot identities.</summary>
    public Random random = new();

    /// <summary>The room service client; the scene hands it in before the table wakes.</summary>
    public IRoomClient? roomClient;

    /// <summary>The network check and the diagnostic line of this run's services.</summary>
    public NetworkUtility? network;

    /// <summary>Where the room client comes from when it is not known yet (the app's own server still starting).</summary>
    public Func<IRoomClient?>? roomClientSource;

    private bool waitingForClient;

    /// <summary>Which version text to connect under when no game settings exist (tests).</summary>
    public string fallbackServiceVersion = "dev";

    // State of one game ------------------------------------------------------------------------------

    public byte maxPlayers = 4;
    public List<int> gamePlayers = [];
    public List<int> gameTemp = [];

    /// <summary>
    /// The position in <see cref="gamePlayers"/> of the player on turn: the model's while it has one on turn; before the
    /// game, and once nobody is, the position the table last named (the deal's first player, a trick end's leader).
    /// </summary>
    public int gamePlayerIndex
    {
        get => Model.Game?.Turn is { } turn && gamePlayers.IndexOf(Model.PlayerAt(turn)) is var at and >= 0 ? at : namedIndex;
        set => namedIndex = value;
    }

    private int namedIndex;
    public int joinedPlayerId;
    public int lastPlayedPlayer = NOBODY;
    public List<int> leftPlayers = [];

    /// <summary>The departed player the re-announcement rule looks at; 0 while nobody left.</summary>
    public int leftRoomPlayer;
    public bool isNewMaster;

    /// <summary>The local player's hand, in deck order: the model's (see <see cref="gamePlayersCards"/>).</summary>
    public List<int> playerCards => gamePlayersCards.TryGetValue(joinedPlayerId, out var mine) ? mine : [];

    /// <summary>Every hand still in play as the table shows it, by player id: the model's, and none once the game-over view is up.</summary>
    public IReadOnlyDictionary<int, List<int>> gamePlayersCards => gameOverShown ? NoHands : Model.Hands;

    private static readonly Dictionary<int, List<int>> NoHands = [];
    public List<int> player1 = [], player2 = [], player3 = [], player4 = [], player5 = [];
    public List<CardInfo> thrownCards = [];
    public Node? thrownCard;
    public Node? thrownCardTemp;
    public Node? userTouchedCard;
    public bool isCardDistributed;
    public int hitPlayerId = -1;
    public bool isHitPlayer;
    public bool shouldDestroyCard = true;
    public bool shouldAnimateRemoveCard = true;
    public bool IsGameStarted;
    public bool IsGameOver;
    public bool IsUserFinished;
    public bool isPlayerTurn;
    public bool canDoAutoMove = true;
    public bool isBotsAdded;
    public List<RoomPlayer> offlinePlayers = [];
    public bool onlinePlayersNotFoundCalled;

    // Finishing (places, payouts).
    public int winPlayerIndex = 1;
    public int lostPlayerIndex = 4;
    public int firstFinishedPlayer;
    public int wonCoins;

    /// <summary>Experience awarded to the local player in this game.</summary>
    public int xpAwarded;

    // The event log.
    public Dictionary<int, GameEvent> gameEvents = [];
    public int eventIndex;

    // Bots.
    public Dictionary<int, Dictionary<Suit, bool>> playerMemory = [];
    public OfflineAvatar avatar = new();

    // Room.
    public string gameVersion = "v_june";
    public int roomId = ROOM_ID_DOESNT_EXISTS;
    public Dictionary<int, string> playersNames = [];
    public bool roomFailed;
    public bool leaveRoom;
    public bool isPlayerDisconnectedFromServer;

    /// <summary>The coin balance read when the game started, before the bet.</summary>
    public int coinsBeforeGame = -1;

    /// <summary>Raised after every table event this client has recorded and handled.</summary>
    public event Action<byte, object?, int>? EventHandled;

    /// <summary>Raised once when the game-over view opens.</summary>
    public event Action? GameEnded;

    public TableManager()
    {
        Chat = new TableChat(this);
        Private = new PrivateMatch(this);
        Hand = new HandView(this);
        Panels = new TablePanels(this);
        Seats = new SeatViews(this);
        Rejoin = new CatchUp(this);
        Model = new TableModel(this);
        Master = new MasterPlay(this);
        Away = new Absences(this);
        Deal = new MasterDeal(this);
        Loss = new ServiceLoss(this);
        Bots = new BotPlay(this);
        Quitting = new Quits(this);
    }

    /// <summary>The master's start of a game: the seats, the deal, the start and the first turn.</summary>
    public MasterDeal Deal { get; }

    /// <summary>The master's part of the play: what it says once a card has landed, and what it takes over.</summary>
    public MasterPlay Master { get; }

    /// <summary>True while this client's room client says it leads the room.</summary>
    public bool IsMaster => roomClient is { IsMasterClient: true };

    protected override void Awake()
    {
        var settings = LevelManager.instance;
        maxPlayers = (byte)(isPrivateMatch() ? 5 : Math.Clamp(settings?.maxPlayer ?? 4, 2, 5));
        avatar.random = random;
        avatar.log = engine.Log;
        if (avatar.offlineAvatars.Length == 0)
        {
            avatar.offlineAvatars = OfflineAvatar.DefaultRoster();
        }
        Seats.LayoutForTableSize();
        Chat.ReadSettings();
        lostPlayerIndex = maxPlayers;
        if (roomClient is { } client)
        {
            Attach(client);
        }
        AddTunrManager(settings);
    }

    /// <summary>Sets the length of a turn from the settings, on the table and on the room's shared turn timer.</summary>
    private void AddTunrManager(LevelManager? settings)
    {
        TURN_DELAY = settings?.turnTime ?? TURN_DELAY;
        if (roomClient is { } client)
        {
            client.TurnDuration = TURN_DELAY;
        }
        Diagnostic("Turn time:" + TURN_DELAY);
    }

    private void Attach(IRoomClient client)
    {
        roomClient = client;
        client.LogLevel = RoomLogLevel.Informational;
        client.AutoJoinLobby = false;
        client.BackgroundTimeoutSeconds = 60;
        client.TurnDuration = TURN_DELAY;
        // A client kept from an earlier table has it already.
        GamePlayerCodec.Register(client);
        Subscribe(client, true);
    }

    protected override void Start()
    {
        // Keys mashed on the screen before must not act on this one.
        KeyFocus.Hush(engine);
        Seats.ShowOwnPicture();
        Play(Services.AudioManager.PLAY_TICK);
        searchStartedAt = Time.time;
        Connect();
    }

    protected override void Update()
    {
        if (waitingForClient && roomClientSource?.Invoke() is { } found)
        {
            waitingForClient = false;
            Attach(found);
            Connect();
        }
        roomClient?.Service();
        Hand.AnimateFlights();
        HandleTouch();
        HandleKeys();
        UpdateTurnRing();
        Panels.UpdateSearchView();
    }

    protected override void OnDestroy()
    {
        if (roomClient is { } client)
        {
            Subscribe(client, false);
            if (client.InRoom)
            {
                leaveRoom = true;
                QuitBeforeLeaving(client);
                client.LeaveRoom();
            }
        }
    }

    // Helpers ------------------------------------------------------------------------------------

    public int getPlayersCount() => gamePlayers.Count;

    public bool isPrivateMatch() => LevelManager.instance?.IsPrivateMatch ?? false;

    public bool IsJoinRoom() => LevelManager.instance?.gameMode == LevelManager.GameMode.JOIN_ROOM;

    public LevelManager.GameMode Mode => LevelManager.instance?.gameMode ?? LevelManager.GameMode.MULTIPLAYER;

    public int Bet => LevelManager.instance?.gameBet ?? (int)LevelManager.Bet.BET_250;

    public bool isOfflinePlayer(int id) => offlinePlayers.Exists(p => p.Id == id);

    public bool OfflinePlayerAlreadyAdded(int id) => isOfflinePlayer(id);

    public RoomPlayer? getRoomPlayer(int id) => roomClient?.FindPlayer(id);

    public RoomPlayer? getLocalPlayer(int id) => roomClient?.FindPlayer(id);

    public RoomPlayer? getRoomPlayerOffline(int id) => offlinePlayers.Find(p => p.Id == id);

    public bool userHasThisSuit(Card card) => userHasSuit(card.suit);

    public bool userHasSuit(Suit suit) => playerCards.Exists(i => Deck.SuitOf(i) == suit);

    /// <summary>Every card's place on this client: in a hand as the table knows it, or in the trick.</summary>
    public IEnumerable<(int Card, int Owner)> KnownCards()
    {
        foreach (var (id, hand) in gamePlayersCards)
        {
            foreach (var card in hand)
            {
                yield return (card, id);
            }
        }
    }

    internal static Card CardOf(Node node) => node.GetComponent<Card>() ?? throw new InvalidOperationException($"{node.name} carries no card.");

    internal static int DeckIndexOf(Node node) => CardDeck.IndexOf(CardOf(node));

    private void Play(string sound)
    {
        if (hasView)
        {
            Services.AudioManager.instance?.PlaySound(sound);
        }
    }

    private void Stop(string sound) => Services.AudioManager.instance?.StopSound(sound);

    private void Diagnostic(string line) => engine.Log.Info(line);

    /// <summary>A diagnostic line at error level; it carries no behaviour.</summary>
    private void LogFeedback(string line)
    {
        if (network is { } n)
        {
            n.LogFeedback(line);
        }
        else
        {
            engine.Log.Error(line);
        }
    }

    private static void SetActive(Node? node, bool on) => node?.SetActive(on);
}
