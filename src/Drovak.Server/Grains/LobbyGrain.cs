using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

/// <summary>
/// Holds its entries in memory, so it is never collected for idleness while it lists a room; once it lists
/// none it goes at once, and a lobby nobody lists anything in costs nothing after the request that made it.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class LobbyGrain(ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    /// <summary>How many rooms one random join tries before it gives up.</summary>
    public const int RandomJoinAttempts = 8;

    private readonly Lobby lobby = new();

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
            if (reply.Grant is not null)
                return reply;
            // Lost a race for the last seat, or the room went away: try the next one.
            if (reply.Error?.Code == RoomErrorCode.RoomNotFound)
                lobby.Remove(version, name);
        }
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

    private void CollectWhenEmpty()
    {
        if (lobby.Count == 0)
            DeactivateOnIdle();
    }

    private static (string Version, int MaxPlayers) Split(string key)
    {
        var cut = key.LastIndexOf('\u001f');
        return (key[..cut], int.Parse(key.AsSpan(cut + 1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
