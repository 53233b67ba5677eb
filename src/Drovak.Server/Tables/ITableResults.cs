using Drovak.Rules.Referee;

namespace Drovak.Server.Tables;

/// <summary>Where the referees' deals and results of games go. Called inside the room's grain turn: be quick.</summary>
public interface ITableResults
{
    void Record(string version, TableResult result);

    /// <summary>A game of <paramref name="room"/> was dealt to these seats; <paramref name="game"/> names it until its result.</summary>
    void Dealt(string version, string room, string game, IReadOnlyList<int> seats)
    {
    }

    /// <summary>The result of the game dealt as <paramref name="game"/>.</summary>
    void Record(string version, string game, TableResult result) => Record(version, result);
}
