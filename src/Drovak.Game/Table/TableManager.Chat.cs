/*
 * Passes calls both ways between the table and its chat. Button presses and test calls go through
 * the public members to Chat, which does the work; the explicit IChatTable members let the chat
 * read the table's state and use its sound and log. Those properties are evaluated at each read,
 * so the chat sees the current room, ids and game state.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Table.Chat;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of the chat (<see cref="TableChat"/>): what the chat may ask of the table, and the chat's
/// names the scene's buttons and the tests call on the table.
/// </summary>
public sealed partial class TableManager : IChatTable
{
    /// <summary>
    /// Aliases of the chat's own constants: change a limit in TableChat and these follow.
    /// </summary>
    public const int MAX_MESSAGE_LENGTH = TableChat.MAX_MESSAGE_LENGTH;
    public const int MAX_BUBBLE_LINES = TableChat.MAX_BUBBLE_LINES;
    public const int MAX_WORD_LENGTH = TableChat.MAX_WORD_LENGTH;

    /// <summary>Quick messages, typed lines, bubbles and muting.</summary>
    public TableChat Chat { get; }

    public void OnClickSendMessage() => Chat.OnClickSendMessage();

    public void CloseChatWindow() => Chat.CloseChatWindow();

    public void sendChatMessage(Text label) => Chat.sendChatMessage(label);

    public void sendChatMessage() => Chat.sendChatMessage();

    public void ShowChatMessagePopUp(string message, int id, bool show) => Chat.ShowChatMessagePopUp(message, id, show);

    public bool IsCustomMessage(string message) => Chat.IsCustomMessage(message);

    public void OnShowMutePanel(Node bubble) => Chat.OnShowMutePanel(bubble);

    public void MutePlayer() => Chat.MutePlayer();

    public void CloseMutePanel() => Chat.CloseMutePanel();

    public static string FilterMessage(string message) => TableChat.FilterMessage(message);

    public static string BubbleText(string? message) => TableChat.BubbleText(message);

    GameEngine IChatTable.Engine => engine;

    /// <summary>
    /// Null while the table has no room client.
    /// </summary>
    IRoomClient? IChatTable.Room => roomClient;

    /// <summary>
    /// Changes when a private-match player rejoins under a new id, so an id kept from before can be
    /// stale.
    /// </summary>
    int IChatTable.LocalPlayerId => joinedPlayerId;

    /// <summary>
    /// Keyed by player id; UpdateLeftPlayerId moves a returning player's entry to his new key.
    /// </summary>
    IReadOnlyDictionary<int, GamePlayerInfo> IChatTable.Seats => gamePlayerInfos;

    bool IChatTable.GameStarted => IsGameStarted;

    /// <summary>
    /// CREATE_ROOM and JOIN_ROOM give true, open matchmaking false.
    /// </summary>
    bool IChatTable.TypingAllowed => Mode != LevelManager.GameMode.MULTIPLAYER;

    bool IChatTable.KeysBlocked => TouchesBlocked;

    string IChatTable.NameOf(int id) => getPlayerName(id);

    /// <summary>
    /// Calls the table's own Play, not itself: an explicit interface member is reachable only
    /// through the interface.
    /// </summary>
    void IChatTable.Play(string sound) => Play(sound);

    void IChatTable.Diagnostic(string line) => Diagnostic(line);
}
