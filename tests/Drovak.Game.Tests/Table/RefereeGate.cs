using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Tests.Table;

/// <summary>
/// A stand-in for the room's referee on a rig's service, strict about what it can tell without the rules: only the
/// master begins turns and names the next player, and nothing but chat follows the end of a game. What it refuses
/// reaches nobody, and is kept to be shown.
/// </summary>
internal sealed class RefereeGate
{
    private readonly TableRig rig;
    private readonly HashSet<string> over = [];

    public RefereeGate(TableRig rig)
    {
        this.rig = rig;
        rig.Service.Gate = Judge;
    }

    public List<string> Refused { get; } = [];

    /// <summary>Looks at a request once the strict rules let it through; an error stops it (a test's own refusals or losses).</summary>
    public Func<int, object, RoomError?>? Then { get; set; }

    private RoomError? Judge(string room, int sender, object request)
    {
        var why = WhyNot(room, sender, request);
        if (why is not null)
        {
            Refused.Add($"{room}: {why}");
            return new RoomError(RoomErrorCode.Refused, why);
        }
        return Then?.Invoke(sender, request);
    }

    private string? WhyNot(string room, int sender, object request)
    {
        var master = rig.Clients.Select(c => c.RoomClient.GameVersion).OfType<string>().Select(v => rig.Service.GetRoom(v, room)).FirstOrDefault(r => r is not null)?.MasterId;
        switch (request)
        {
            case BeginTurnRequest when sender != master:
                return $"turn begun by {sender}, not the master {master}";
            case RaiseEventRequest e when TableEvents.IsTableCode(e.Code) && e.Code != TableEvents.SEND_MESSAGE:
                if (e.Code is TableEvents.SYCH_GAME_PLAYERS_ARRAY or TableEvents.GAME_STARTED && sender == master)
                {
                    over.Remove(room);
                }
                if (over.Contains(room))
                {
                    return $"event {e.Code} from {sender} after the game's end";
                }
                if (e.Code == TableEvents.PUSH_CARD && sender != master)
                {
                    return $"turn announced by {sender}, not the master {master}";
                }
                if (e.Code is TableEvents.GAME_OVER or TableEvents.MULTIPLE_PLAYERS_FINISHED)
                {
                    over.Add(room);
                }
                return null;
            default:
                return null;
        }
    }
}
