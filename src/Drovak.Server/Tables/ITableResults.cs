using Drovak.Rules.Referee;

namespace Drovak.Server.Tables;

/// <summary>Where the referees' results of finished games go. Called inside the room's grain turn: be quick.</summary>
public interface ITableResults
{
    void Record(string version, TableResult result);
}
