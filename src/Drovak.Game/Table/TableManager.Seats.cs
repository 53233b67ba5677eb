using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.View;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of its seat views (<see cref="SeatViews"/>): what they may ask of the table, and the seat
/// names the scene builder, the tests and the rest of the table call on the table.
/// </summary>
public sealed partial class TableManager : ISeatTable
{
    /// <summary>The player views, names, pictures, medals and turn cue, and the seat records.</summary>
    public SeatViews Seats { get; }

    public List<GamePlayerView> playerViews { get => Seats.playerViews; set => Seats.playerViews = value; }

    public Dictionary<int, GamePlayerInfo> gamePlayerInfos { get => Seats.gamePlayerInfos; set => Seats.gamePlayerInfos = value; }

    public Image? profilePic { get => Seats.profilePic; set => Seats.profilePic = value; }

    public Node? glow { get => Seats.glow; set => Seats.glow = value; }

    /// <summary>The seat view of the player at position g, seen by the local player at position m.</summary>
    public static int SeatView(int g, int m, int maxPlayers) => SeatViews.SeatView(g, m, maxPlayers);

    public void ResetPlayerViews() => Seats.ResetPlayerViews();

    public void AssignPlayerViews() => Seats.AssignPlayerViews();

    private void SetExistingPlayerViews() => Seats.SetExistingPlayerViews();

    public void SetBotNameAndAvatars(RoomPlayer record, int avatarId) => Seats.SetBotNameAndAvatars(record, avatarId);

    public void SetPlayerViews() => Seats.SetPlayerViews();

    public void stopPlayerTickers() => Seats.stopPlayerTickers();

    public string getPlayerName(int id)
    {
        if (isBotsAdded && getRoomPlayerOffline(id) is { } bot)
        {
            return bot.NickName;
        }
        if (playersNames.TryGetValue(id, out var name))
        {
            return name;
        }
        return getRoomPlayer(id)?.NickName ?? getRoomPlayerOffline(id)?.NickName ?? "";
    }

    private void ShowFinishAtSeat(int id)
    {
        Play(Services.AudioManager.PLAY_WIN);
        Seats.ShowMedalAt(id, winPlayerIndex - 2);
    }

    GameEngine ISeatTable.Engine => engine;

    LevelManager.GameMode ISeatTable.Mode => Mode;

    int ISeatTable.MaxPlayers => maxPlayers;

    IReadOnlyList<int> ISeatTable.SeatOrder => gamePlayers;

    int ISeatTable.LocalPlayerId => joinedPlayerId;

    bool ISeatTable.BotsAdded => isBotsAdded;

    Node? ISeatTable.OwnCardRest => Hand.locationLeft;

    RoomPlayer? ISeatTable.RoomPlayer(int id) => getRoomPlayer(id);

    RoomPlayer? ISeatTable.Bot(int id) => getRoomPlayerOffline(id);

    string ISeatTable.PlayerName(int id) => getPlayerName(id);

    int? ISeatTable.CardsHeld(int id) => gamePlayersCards.TryGetValue(id, out var hand) ? hand.Count : null;

    int? ISeatTable.DealtSoFar => IsGameStarted && !isCardDistributed ? Hand.instantiatedCards.Count : null;

    void ISeatTable.Diagnostic(string line) => Diagnostic(line);

    void ISeatTable.LogFeedback(string line) => LogFeedback(line);
}
