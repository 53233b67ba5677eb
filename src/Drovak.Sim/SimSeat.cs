using Drovak.Engine.Core;
using Drovak.Game.Scenes;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;

namespace Drovak.Sim;

/// <summary>Where a human seat stands with its game.</summary>
internal enum SeatState
{
    Playing,

    /// <summary>Its window went away and its connection was cut.</summary>
    Away,

    GaveUp,

    /// <summary>It left the room as the master, for the menu.</summary>
    Left,
}

/// <summary>
/// One human client: its engine, table and room client, its log, and the player at it, who plays the automatic move's
/// choice through the hand's tap path after the table's reaction time (or leaves it to the turn timer) and sends quick
/// chat lines now and then. The simulator's script reaches it only through what a player or the window does.
/// </summary>
internal sealed class SimSeat
{
    private readonly SimTable table;
    private readonly Random? chat;
    private readonly double chatPerMinute;
    private double? playAt;
    private double? chatAt;
    // Back from being away: the turn may have come to him while he was gone.
    private bool rearm;
    private int idsAtCut;

    /// <summary>The server account the seat plays as (`--accounts`); null without one.</summary>
    public string? Account { get; init; }

    public SimSeat(SimTable table, int number, GameEngine engine, TableManager t, RoomClientBase client, ClientLog log, Random? chat, double chatPerMinute)
    {
        this.table = table;
        Number = number;
        Engine = engine;
        Table = t;
        Client = client;
        Log = log;
        this.chat = chat;
        this.chatPerMinute = chatPerMinute;
        t.TurnStarted += () =>
        {
            rearm = false;
            playAt = table.ReactionSeconds is { } r ? table.Now + r : null;
        };
        client.JoinedRoom += () =>
        {
            if (!Ids.Contains(client.LocalPlayer.Id))
            {
                Ids.Add(client.LocalPlayer.Id);
            }
        };
    }

    /// <summary>The n-th human to sit down, from 1.</summary>
    public int Number { get; }

    public GameEngine Engine { get; }

    public TableManager Table { get; }

    public RoomClientBase Client { get; }

    public ClientLog Log { get; }

    /// <summary>Every player id this client had in its room, the first one first: the first is its key in the log.</summary>
    public List<int> Ids { get; } = [];

    public SeatState State { get; private set; }

    /// <summary>Out of the game for good: its engine no longer runs.</summary>
    public bool IsGone => State is SeatState.GaveUp or SeatState.Left;

    /// <summary>It was away during the current game.</summary>
    public bool WasAway { get; private set; }

    /// <summary>It was away during the current game and got into a room again since (ids are handed out per entry).</summary>
    public bool CameBack => WasAway && Ids.Count > idsAtCut;

    /// <summary>Table events in its log when its connection was cut in the current game.</summary>
    public int? CutAtEvent { get; private set; }

    /// <summary>When it comes back, while it is away; null while away for good.</summary>
    public double? BackAt { get; private set; }

    public int Plays { get; private set; }

    public int ChatLines { get; private set; }

    /// <summary>Playing at this table, connected and in the game, so a script may act on it.</summary>
    public bool InGame => State == SeatState.Playing && Client.InRoom && Table.IsGameStarted && !Table.IsGameOver;

    /// <summary>A new game begins at this table (a rematch): what was scored against the last one starts afresh.</summary>
    public void NewGame()
    {
        WasAway = false;
        CutAtEvent = null;
        playAt = null;
    }

    /// <summary>The window goes to the background and its connection is dropped at once, as after its background time.</summary>
    public bool Drop(TimeSpan? back)
    {
        if (!InGame || !Client.IsConnected)
        {
            return false;
        }
        Log.Sim("drop");
        State = SeatState.Away;
        WasAway = true;
        CutAtEvent = Log.GameEvents.Count;
        idsAtCut = Ids.Count;
        BackAt = back is { } b ? table.Now + b.TotalSeconds : null;
        playAt = null;
        Engine.SetPaused(true);
        Table.DropForBackground();
        return true;
    }

    /// <summary>The player gives up through the table's menu and its question.</summary>
    public bool GiveUp()
    {
        if (!InGame)
        {
            return false;
        }
        Log.Sim("give up");
        State = SeatState.GaveUp;
        Table.OnMenuClick();
        Table.OnMenuQuitClick();
        Table.QuitOkClicked();
        return true;
    }

    /// <summary>The player goes back to the menu in the middle of the game.</summary>
    public bool Leave()
    {
        if (!InGame)
        {
            return false;
        }
        Log.Sim("leave");
        State = SeatState.Left;
        Table.GoToMenuScene();
        return true;
    }

    /// <summary>The moments this seat has something to do.</summary>
    public IEnumerable<double> DueMoments()
    {
        if (playAt is { } p && State == SeatState.Playing)
        {
            yield return p;
        }
        if (chatAt is { } c && State == SeatState.Playing)
        {
            yield return c;
        }
        if (BackAt is { } b && State == SeatState.Away)
        {
            yield return b;
        }
    }

    /// <summary>After every frame: comes back, plays, chats.</summary>
    internal void Act()
    {
        if (State == SeatState.Away)
        {
            if (BackAt is { } at && table.Now + 1e-9 >= at)
            {
                BackAt = null;
                State = SeatState.Playing;
                rearm = true;
                Log.Sim("back");
                Engine.SetPaused(false);
            }
            return;
        }
        if (State != SeatState.Playing)
        {
            return;
        }
        if (rearm && Table.isPlayerTurn && !Table.IsCatchingUp && table.ReactionSeconds is { } r)
        {
            rearm = false;
            playAt = table.Now + r;
        }
        Play();
        Chat();
    }

    private void Play()
    {
        if (playAt is not { } at || table.Now + 1e-9 < at || !Table.isPlayerTurn)
        {
            return;
        }
        if (Table.TapAutomaticMove())
        {
            playAt = null;
            Plays++;
        }
    }

    private void Chat()
    {
        if (chat is null || chatPerMinute <= 0)
        {
            return;
        }
        if (!InGame || Table.IsCatchingUp)
        {
            chatAt = null;
            return;
        }
        if (chatAt is null)
        {
            // Lines come at random moments, about chatPerMinute a minute.
            chatAt = table.Now - Math.Log(1 - chat.NextDouble()) * 60 / chatPerMinute;
            return;
        }
        if (table.Now + 1e-9 < chatAt)
        {
            return;
        }
        chatAt = null;
        // The quick-message buttons' labels; a table without a view has the same ones, only not drawn.
        IReadOnlyList<string> quick = Table.Chat.templateMessages.Count > 0 ? Table.Chat.templateMessages : MultiplayerScene.QuickMessages;
        Table.Chat.sendChat(quick[chat.Next(quick.Count)]);
        ChatLines++;
    }
}
