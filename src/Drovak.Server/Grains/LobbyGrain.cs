using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;

namespace Drovak.Server.Grains;

/// <summary>
/// Holds its entries in memory, so it is never collected for idleness while it lists a room; once it lists
/// none it goes a second later, and a lobby nobody lists anything in costs nothing after that.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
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
        var (version, _) = Split(this.GetPrimaryKeyString());
        lobby.Remove(version, name);
        CollectWhenEmpty();
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates()
    {
        var (version, maxPlayers) = Split(this.GetPrimaryKeyString());
        var candidates = lobby.Candidates(version, maxPlayers).ToArray();
        CollectWhenEmpty();
        return Task.FromResult(candidates);
    }

    public async Task<JoinReply> JoinOrCreate(PlayerProfile player, string? creatorSecret, MemberAddress address, bool mayCreate)
    {
        var (version, maxPlayers) = Split(this.GetPrimaryKeyString());
        // Nothing else of this lobby's runs until this turn ends (but the room's own listing, which interleaves),
        // so a second search waits for the room this one makes and then finds it.
        foreach (var name in lobby.Candidates(version, maxPlayers).Take(RandomJoinAttempts).ToArray())
        {
            JoinReply reply;
            try
            {
                reply = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(version, name)).Join(version, player, random: true, address);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogDebug(ex, "Room {Room} did not answer a random join", name);
                continue;
            }
            // The room's own listing update is still on its way behind the searches queued here: keep the
            // entry true now, or a crowd of searchers would keep trying full rooms and open needless ones.
            if (reply.Grant is { Room: var seated })
            {
                lobby.Update(new LobbyEntry(version, name, seated.MaxPlayers, seated.Players.Count, seated.IsVisible, seated.IsOpen));
                CollectWhenEmpty();
                return reply;
            }
            // Lost a race for the last seat, or the room closed or went away: try the next one.
            if (reply.Error?.Code is RoomErrorCode.RoomNotFound or RoomErrorCode.RoomFull or RoomErrorCode.RoomClosed)
                lobby.Remove(version, name);
        }
        if (drain.IsDraining && mayCreate)
            return JoinReply.Refused(new RoomError(RoomErrorCode.Unavailable, DrainingMessage));
        if (!mayCreate)
        {
            CollectWhenEmpty();
            return JoinReply.Refused(new RoomError(RoomErrorCode.RateLimited, "too many rooms made; wait a little"));
        }
        var options = new RoomOptions { MaxPlayers = maxPlayers, IsVisible = true, IsOpen = true };
        var made = await GrainFactory.GetGrain<IRoomGrain>(RoomKeys.Room(version, Room.NewUniqueName())).Create(version, options, player, creatorSecret, address);
        CollectWhenEmpty();
        return made;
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

    private static (string Version, int MaxPlayers) Split(string key)
    {
        var cut = key.LastIndexOf('\u001f');
        return (key[..cut], int.Parse(key.AsSpan(cut + 1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
