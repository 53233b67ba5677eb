namespace Drovak.Game.Table.Departures;

/// <summary>
/// Friends of a private game who dropped out and may come back: how many are away, since when, and, on the master,
/// the take-out of one who stays away past his allowance so that the table does not wait for him for good. A new master
/// keeps the allowance of every friend away, counted from when it took over.
/// </summary>
public sealed class Absences
{
    /// <summary>The name the take-out is scheduled under on the table's timers.</summary>
    public const string GIVE_UP_FOR_THE_LONG_ABSENT = "GiveUpForTheLongAbsent";

    private readonly IAbsenceTable table;

    // Friends who dropped out during the game, and when: past the allowance they cannot come back.
    private readonly Dictionary<int, double> droppedAt = [];

    internal Absences(IAbsenceTable table) => this.table = table;

    /// <summary>Friends away from the room now.</summary>
    public int Count { get; set; }

    // A little longer than the allowance the one who dropped has to come back in.
    private float AbsenceLimitSeconds => table.AllowanceMinutes * 60 + 30;

    /// <summary>A friend dropped out: his seat waits for him, and the room lets him back in by its code; strangers never see it.</summary>
    internal void Dropped(int id)
    {
        Count++;
        if (table.IsMaster && table.Room is { } client)
        {
            client.IsRoomOpen = true;
        }
        table.Diagnostic($"Player {id} dropped out; {Count} away");
        if (table.InGame.Contains(id))
        {
            droppedAt[id] = table.Now;
            Schedule();
        }
    }

    /// <summary>A friend who dropped out is back in the room: once nobody is away the master closes it again.</summary>
    internal void Returned()
    {
        if (Count > 0)
        {
            Count--;
        }
        if (Count == 0 && table.IsMaster)
        {
            table.CloseRoom();
        }
    }

    /// <summary>A friend away is out of the game (the master's seat list said so): nobody waits for him any more.</summary>
    internal void LeftForGood(int id)
    {
        if (droppedAt.Remove(id) && Count > 0)
        {
            Count--;
        }
    }

    /// <summary>A friend came back under a new id: his old one is not away any more.</summary>
    internal void Rekeyed(int oldId) => droppedAt.Remove(oldId);

    /// <summary>
    /// A friend who dropped out and is still away when he can no longer come back has given up: the master takes
    /// his seat out of the game, as if he had quit, so the table does not wait for him for good.
    /// </summary>
    public void GiveUpForTheLongAbsent()
    {
        foreach (var (id, at) in droppedAt.ToList())
        {
            if (table.Now - at + 1e-3 < AbsenceLimitSeconds)
            {
                continue;
            }
            droppedAt.Remove(id);
            if (!table.IsMaster || table.IsGameOver || !table.InGame.Contains(id) || table.Room?.FindPlayer(id) is not null)
            {
                continue;
            }
            table.Diagnostic($"Player {id} stayed away past the allowance");
            if (Count > 0)
            {
                Count--;
            }
            table.TakeOut(id);
        }
    }

    /// <summary>
    /// A friend still in the game is not in the room: he dropped out (one who gives up leaves the game as he goes) and
    /// may come back within his allowance, even when this client was away itself as he went.
    /// </summary>
    public bool IsFriendAway() => table.InGame.Any(id => id != table.LocalPlayerId && table.Room?.FindPlayer(id) is null);

    /// <summary>
    /// A new master keeps the allowance of every friend still in the game who is away, also of one who dropped out
    /// while this client was away itself and never saw him go: counted from now, as it cannot know since when.
    /// </summary>
    internal void WatchTheAbsent()
    {
        if (!table.IsPrivateGameOn)
        {
            return;
        }
        var away = table.InGame.Where(id => id != table.LocalPlayerId && table.Room?.FindPlayer(id) is null).ToList();
        foreach (var id in away.Where(id => !droppedAt.ContainsKey(id)))
        {
            droppedAt[id] = table.Now;
            Schedule();
        }
        if (away.Count > 0 && table.Room is { } client)
        {
            // The old master may have gone before he opened the room for them.
            client.IsRoomOpen = true;
        }
    }

    private void Schedule() => table.Invoke(GIVE_UP_FOR_THE_LONG_ABSENT, AbsenceLimitSeconds, GiveUpForTheLongAbsent);
}
