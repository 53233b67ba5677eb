using System.Globalization;
using System.Text;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table.Chat;

/// <summary>
/// Table chat: quick messages for everybody, typed ones in private matches, a speech bubble at the sender's
/// seat on every client, and muting another seat on this client only. The scene builder sets the widgets; the
/// table hands in what it knows through <see cref="IChatTable"/>.
/// </summary>
public sealed class TableChat
{
    private readonly IChatTable table;

    internal TableChat(IChatTable table) => this.table = table;

    /// <summary>The longest message a player types, and the most characters a bubble shows of any message.</summary>
    public const int MAX_MESSAGE_LENGTH = 50;

    /// <summary>Lines a bubble shows at most; further line breaks become spaces.</summary>
    public const int MAX_BUBBLE_LINES = 3;

    /// <summary>A run of letters longer than this gets a break, so it wraps inside the bubble.</summary>
    public const int MAX_WORD_LENGTH = 14;

    /// <summary>How received messages are shown when they hold one of these texts; the first match wins.</summary>
    public static readonly IReadOnlyList<(string Contains, string Shown)> DisplayTexts =
    [
        ("You are losing", "You are Drovak\n today"),
        ("I'm losing", "I'm the Drovak\nthis time"),
        ("I'm Card", "I'm winning"),
    ];

    // The scene's widgets, set by the scene builder; a table without a view has none.
    public Button? chatButton { get; set; }
    public Node? chatMessagePanel { get; set; }
    public Button? chatCloseButton { get; set; }
    public InputField? messageBox { get; set; }
    public Button? sendMessageButton { get; set; }
    public Node? mutePanel { get; set; }
    public Text? muteButton { get; set; }
    public Text? muteDetail { get; set; }

    /// <summary>The quick-message texts, as their buttons read.</summary>
    public List<string> templateMessages { get; set; } = [];

    // Players whose messages this client does not show; present (true) while muted. Kept for the whole scene.
    private readonly Dictionary<int, bool> muted = [];

    // A mark at a seat while its player is muted, keyed by that seat's bubble.
    private readonly Dictionary<Node, Node> marks = [];

    /// <summary>Players whose messages this client does not show; present (true) while muted.</summary>
    public IReadOnlyDictionary<int, bool> muteStates => muted;

    /// <summary>The player the mute panel was opened for.</summary>
    public int mutingPlayerId { get; internal set; }

    /// <summary>A mark at a seat while its player is muted, keyed by that seat's bubble.</summary>
    public IReadOnlyDictionary<Node, Node> muteMarks => marks;

    /// <summary>
    /// The menu's typed-messages switch as stored, and how it stands while never used. Read when the table is made; the
    /// table shows every message of an unmuted player whatever they say.
    /// </summary>
    public bool UserMadeChangesToCustomMessagesSettings { get; private set; }
    public bool UserWantsToSeeCustomMesages { get; private set; }

    /// <summary>The scene builder's mark at a seat, shown while that seat's player is muted.</summary>
    public void AddMuteMark(Node bubble, Node mark) => marks[bubble] = mark;

    internal void ReadSettings()
    {
        var prefs = table.Engine.Prefs;
        UserMadeChangesToCustomMessagesSettings = prefs.GetInt(PrefKeys.ENABLED_CUSTOM_MESSAGE, 0) != 0;
        UserWantsToSeeCustomMesages = prefs.GetInt(PrefKeys.SHOW_CUSTOM_MESSAGE, 0) == 1;
    }

    /// <summary>The chat becomes available with the game; the seats may have moved, so their mute marks follow.</summary>
    internal void OnGameStarted()
    {
        if (!IsOpenPanel(chatMessagePanel))
        {
            SetActive(chatButton?.node, true);
        }
        RefreshMuteMarks();
    }

    // The panel --------------------------------------------------------------------------------------------

    public void OnClickSendMessage()
    {
        Play(AudioManager.PLAY_CLICK);
        SetActive(chatMessagePanel, true);
        SetActive(chatButton?.node, false);
        SetActive(chatCloseButton?.node, true);
        // Open matchmaking offers the quick messages only.
        var typing = table.TypingAllowed;
        SetActive(messageBox?.node, typing);
        SetActive(sendMessageButton?.node, typing);
    }

    public void CloseChatWindow()
    {
        Play(AudioManager.PLAY_CLICK);
        SetActive(chatCloseButton?.node, false);
        SetActive(chatMessagePanel, false);
        SetActive(chatButton?.node, true);
    }

    /// <summary>A quick-message button: sends its own label.</summary>
    public void sendChatMessage(Text label)
    {
        Diagnostic("sendChatMessage");
        sendChat(label.text);
    }

    /// <summary>The send button: the typed text, unless the box holds nothing to say.</summary>
    public void sendChatMessage()
    {
        if (messageBox is null || string.IsNullOrWhiteSpace(messageBox.text))
        {
            return;
        }
        sendChat(messageBox.text.Trim());
        messageBox.text = "";
    }

    public void sendChat(string message)
    {
        Play(AudioManager.PLAY_CLICK);
        SetActive(chatMessagePanel, false);
        sendMessage(message);
        SetActive(chatCloseButton?.node, false);
        SetActive(chatButton?.node, true);
    }

    /// <summary>To the others only, unreliably (a lost line is not worth sending again); the sender sees it as written.</summary>
    public void sendMessage(string message)
    {
        table.Room?.RaiseEvent(TableEvents.SEND_MESSAGE, message, reliable: false, EventReceivers.Others);
        ShowChatMessagePopUp(message, table.LocalPlayerId, true);
    }

    // Receiving ----------------------------------------------------------------------------------------------

    public void ChatMessage(string message, int senderId)
    {
        if (muted.ContainsKey(senderId))
        {
            return;
        }
        ShowChatMessagePopUp(FilterMessage(message), senderId, true);
    }

    public static string FilterMessage(string message)
    {
        foreach (var (contains, shown) in DisplayTexts)
        {
            if (message.Contains(contains, StringComparison.Ordinal))
            {
                return shown;
            }
        }
        return message;
    }

    /// <summary>Plays the seat's bubble with the message; a player without a seat record shows nothing.</summary>
    public void ShowChatMessagePopUp(string message, int id, bool show)
    {
        if (!show || !table.Seats.TryGetValue(id, out var info) || info.chatMessageUI is not { } bubble)
        {
            return;
        }
        if (bubble.children.Count > 0 && bubble.children[0].GetComponent<Text>() is { } text)
        {
            text.text = BubbleText(message);
        }
        bubble.GetComponent<Animator>()?.SetTrigger("chat");
        Play(AudioManager.PLAY_CHAT);
    }

    /// <summary>False when the message is one of the quick messages (ignoring case), so not typed.</summary>
    public bool IsCustomMessage(string message) =>
        !(templateMessages.Contains(message) || templateMessages.Exists(t => string.Equals(t, message, StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// What a bubble shows of a message from the network: no control or format characters, at most
    /// <see cref="MAX_MESSAGE_LENGTH"/> characters (then "…") on at most <see cref="MAX_BUBBLE_LINES"/> lines, blank
    /// lines and runs of spaces collapsed, and a break in any run of letters too long to wrap.
    /// </summary>
    public static string BubbleText(string? message)
    {
        var shown = new StringBuilder();
        var lines = 1;
        var word = 0;
        var count = 0;
        var cut = false;
        foreach (var rune in (message ?? "").EnumerateRunes())
        {
            var c = rune.Value;
            if (c is '\n' or '\r' or 0x2028 or 0x2029)
            {
                TrimEndSpace(shown);
                if (shown.Length == 0 || shown[^1] == '\n')
                {
                    // Blank lines collapse.
                    continue;
                }
                if (lines < MAX_BUBBLE_LINES)
                {
                    shown.Append('\n');
                    lines++;
                    word = 0;
                    continue;
                }
                c = ' ';
            }
            if (c == ' ' || Rune.IsWhiteSpace(rune))
            {
                if (shown.Length > 0 && shown[^1] != ' ')
                {
                    shown.Append(' ');
                }
                word = 0;
                continue;
            }
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }
            if (count == MAX_MESSAGE_LENGTH)
            {
                cut = true;
                break;
            }
            if (word == MAX_WORD_LENGTH)
            {
                shown.Append(' ');
                word = 0;
            }
            shown.Append(rune.ToString());
            word++;
            count++;
        }
        TrimEndSpace(shown);
        while (shown.Length > 0 && shown[^1] == '\n')
        {
            shown.Length--;
        }
        if (cut)
        {
            shown.Append('…');
        }
        return shown.ToString();

        static void TrimEndSpace(StringBuilder s)
        {
            while (s.Length > 0 && s[^1] == ' ')
            {
                s.Length--;
            }
        }
    }

    // Muting ---------------------------------------------------------------------------------------------------

    /// <summary>A tap on a seat's bubble (or its picture): the mute panel for that seat, once the game is on.</summary>
    public void OnShowMutePanel(Node bubble)
    {
        if (!table.GameStarted)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        foreach (var (id, info) in table.Seats)
        {
            if (info.chatMessageUI is null || info.chatMessageUI != bubble)
            {
                continue;
            }
            mutingPlayerId = id;
            var name = info.playerName?.text ?? table.NameOf(id);
            var verb = muted.ContainsKey(id) ? "UNMUTE" : "MUTE";
            if (muteButton is not null)
            {
                muteButton.text = verb;
            }
            if (muteDetail is not null)
            {
                muteDetail.text = "You can " + verb + "\n<color=#FFD839FF>" + name + "</color>\nfrom messaging";
            }
            break;
        }
        SetActive(mutePanel, true);
    }

    public void MutePlayer()
    {
        if (!table.GameStarted)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        if (!muted.Remove(mutingPlayerId))
        {
            muted[mutingPlayerId] = true;
        }
        SetActive(mutePanel, false);
        RefreshMuteMarks();
    }

    public void CloseMutePanel()
    {
        Play(AudioManager.PLAY_CLICK);
        SetActive(mutePanel, false);
    }

    private void RefreshMuteMarks()
    {
        foreach (var mark in marks.Values)
        {
            mark.SetActive(false);
        }
        foreach (var (id, info) in table.Seats)
        {
            if (info.chatMessageUI is { } bubble && marks.TryGetValue(bubble, out var mark))
            {
                mark.SetActive(muted.ContainsKey(id));
            }
        }
    }

    // Keys -------------------------------------------------------------------------------------------------------

    /// <summary>
    /// Keys the chat answers before the table's: Escape closes the mute panel or the chat panel (also while typing),
    /// Enter confirms the mute panel, which lets no key through to the table beneath it. True when a key was taken.
    /// </summary>
    internal bool TookKeys()
    {
        // The Enter that ended the typing sent the message (the box's SEND): the same key must not also play a card.
        if (table.Engine.EventSystem.EnterEndedTyping)
        {
            return true;
        }
        if (table.KeysBlocked)
        {
            return false;
        }
        var input = table.Engine.Input;
        if (IsOpenPanel(mutePanel))
        {
            if (input.GetKeyDown(Key.Escape))
            {
                CloseMutePanel();
            }
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            {
                MutePlayer();
            }
            return true;
        }
        if (IsOpenPanel(chatMessagePanel) && input.GetKeyDown(Key.Escape))
        {
            CloseChatWindow();
            return true;
        }
        return false;
    }

    private void Play(string sound) => table.Play(sound);

    private void Diagnostic(string line) => table.Diagnostic(line);

    private static bool IsOpenPanel(Node? panel) => panel is { activeSelf: true };

    private static void SetActive(Node? node, bool on) => node?.SetActive(on);
}
