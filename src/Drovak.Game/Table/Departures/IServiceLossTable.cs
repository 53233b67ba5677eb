using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Departures;

/// <summary>What the handling of a lost room service asks of its table: the game's stage, the room, and the ways back in.</summary>
internal interface IServiceLossTable
{
    IRoomClient? Room { get; }

    /// <summary>The table is leaving its room on purpose: a loss then is no loss.</summary>
    bool LeavingRoom { get; }

    /// <summary>The app is away (the window hidden): a loss is handled when it is shown again.</summary>
    bool AppPaused { get; }

    bool IsGameStarted { get; }

    bool IsGameOver { get; }

    /// <summary>Players gathered at the table so far (none: no room was ever reached).</summary>
    int PlayersGathered { get; }

    LevelManager.GameMode Mode { get; }

    /// <summary>The first connection failed before any game: the search ends with its panel.</summary>
    bool ConnectFailed { get; }

    /// <summary>This client is trying to get back in.</summary>
    bool Reconnecting { get; set; }

    BackgroundChecker? Checker { get; }

    /// <summary>Minutes a started game may be resumed after the app went away or the service was lost.</summary>
    int AllowanceMinutes { get; }

    /// <summary>The table's clock, in seconds.</summary>
    double Now { get; }

    /// <summary>The timers that seat bots or show the start are stopped.</summary>
    void StopSeatingTimers();

    void DisableBots();

    /// <summary>The service went from under a game in play: past a short wait with no way back, the table ends.</summary>
    void ServiceLost();

    /// <summary>No room was ever reached: the table says the server cannot be reached.</summary>
    void ShowUnreachable();

    /// <summary>The creator's search rejoins the room of his code: his own seat is taken again there.</summary>
    void LeaveOwnSeat();

    void Connect();

    void GoToMenuScene();

    /// <summary>The server does not play this version: the menu asks the player to update to one of <paramref name="served"/>.</summary>
    void AskForUpdate(string[] served);

    /// <summary>The seats' turn rings stop, the table is trying to get back in (<see cref="Reconnecting"/>) and says so.</summary>
    void ShowReconnecting();

    /// <summary>The started game cannot be resumed: this client's part in it is over.</summary>
    void ShowGameEnded();

    void Invoke(string name, float seconds, Action action);

    void CancelInvoke(string name);

    void Diagnostic(string line);
}
