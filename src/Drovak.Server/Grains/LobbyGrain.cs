using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Drovak.Server.Grains;

/// <summary>
/// Holds its entries in memory, so it is never collected for idleness while it lists a room; once it lists
/// none it goes a second later, and a lobby nobody lists anything in costs nothing after that.
/// Its calls interleave: a search holds its seat in the lobby before it goes to the room, and nothing else
/// waits for the room's answer, so one lobby serves thousands of searches a second; every change of the
/// lobby's state happens between awaits, where nothing else of the grain runs.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
[Reentrant]
// Lives on the node whose searcher first asked for it, as the rooms it makes do.
[PreferLocalPlacement]
internal sealed class LobbyGrain(RoomCensus census, NodeDrain drain, ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    /// <summary>
    /// What a lobby on a draining node answers where it would make a room: the searcher's own node makes it instead,
    /// so no new table starts on a node that is about to stop.
    /// </summary>
    public const string DrainingMessage = "this lobby's server is draining; make the room elsewhere";

    /// <summary>How many rooms one random join tries before it gives up.</summary>
    public const int RandomJoinAttempts = 8;

    /// <summary>How long a lobby that lists nothing stays before it goes.</summary>
    private static readonly TimeSpan EmptyGrace = TimeSpan.FromSeconds(1);

    private readonly Lobby lobby = new();
    // Rooms this lobby is making right now: searchers sent to one wait until it exists.
    private readonly Dictionary<string, Task> making = new(StringComparer.Ordinal);
    private IGrainTimer? collectTimer;

    public Task Update(LobbyEntry entry)
    {
        lobby.Update(entry);
        CollectWhenEmpty();
        return Task.CompletedTask;
    }

    public Task List(LobbyEntry entry) => Update(entry);

    public Task Remove(string name)
    {
        var (version, _, _) = RoomKeys.SplitLobby(this.GetPrimaryKeyString());
        lobby.Remove(version, name);
        CollectWhenEmpty();
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates()
    {
        var (version, maxPlayers, _) = RoomKeys.SplitLobby(this.GetPrimaryKeyString());
        var candidates = lobby.Candidates(version, maxPlayers).ToArray();
        CollectWhenEmpty();
        return Task.FromResult(candidates);
    }

    public async Task<JoinReply> JoinOrCreate(PlayerProfile player, string? creatorSecret, MemberAddress address, bool mayCreate)
    {
        var (version, maxPlayers, shard) = RoomKeys.SplitLobby(this.GetPrimaryKeyString());
        HashSet<string>? tried = null;
        for (var attempt = 0; attempt < RandomJoinAttempts; attempt++)
        {
            // The seat is held before the first await: a second search arriving meanwhile takes the next one.
            if (lobby.Reserve(version, maxPlayers, tried) is not { } name)
                break;
            JoinReply reply;
            try
            {
                if (making.TryGetValue(name, out var made))
                    await made;
                reply = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(version, name)).Join(version, player, random: true, address);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogDebug(ex, "Room {Room} did not answer a random join", name);
                lobby.Release(version, name, seatedPlayers: null);
                (tried ??= new(StringComparer.Ordinal)).Add(name);
                continue;
            }
            // The room's own listing update may still be on its way: keep the entry true now, or a crowd of
            // searchers would keep trying full rooms and open needless ones.
            lobby.Release(version, name, reply.Grant?.Room.Players.Count);
            if (reply.Grant is not null)
            {
                CollectWhenEmpty();
                return reply;
            }
            // Lost a race for the last seat, or the room closed or went away: try the next one.
            if (reply.Error?.Code is RoomErrorCode.RoomNotFound or RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed or RoomErrorCode.NoRandomRoom)
                lobby.Remove(version, name);
            (tried ??= new(StringComparer.Ordinal)).Add(name);
        }
        if (drain.IsDraining && mayCreate)
            return JoinReply.Refused(new RoomError(RoomErrorCode.Unavailable, DrainingMessage));
        if (!mayCreate)
        {
            CollectWhenEmpty();
            return JoinReply.Refused(new RoomError(RoomErrorCode.RateLimited, "too many rooms made; wait a little"));
        }
        // Listed before it exists, with the creator's seat taken, so the searchers right behind this one join it
        // (once it is made) instead of each making a room of their own.
        var room = Room.NewUniqueName();
        var options = new RoomOptions { MaxPlayers = maxPlayers, IsVisible = true, IsOpen = true };
        lobby.Update(new LobbyEntry(version, room, maxPlayers, 1, IsVisible: true, IsOpen: true));
        var creating = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        making[room] = creating.Task;
        JoinReply created;
        try
        {
            created = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(version, room)).Create(version, options, player, creatorSecret, address, shard);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            lobby.Remove(version, room);
            throw;
        }
        finally
        {
            making.Remove(room);
            creating.SetResult();
        }
        if (created.Grant is null)
            lobby.Remove(version, room);
        CollectWhenEmpty();
        return created;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        census.LobbyActivated();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        census.LobbyDeactivated();
        return Task.CompletedTask;
    }

    private void CollectWhenEmpty()
    {
        if (lobby.Count > 0)
            return;
        // Not at once: while a crowd searches, the lobby empties and fills again between searches, and a lobby
        // going each time would bounce the searches queued behind it until they are refused.
        collectTimer ??= this.RegisterGrainTimer(_ =>
        {
            if (lobby.Count == 0)
                DeactivateOnIdle();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan));
        collectTimer.Change(EmptyGrace, Timeout.InfiniteTimeSpan);
    }
}
