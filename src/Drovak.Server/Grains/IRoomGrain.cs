using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

/// <summary>
/// One room, keyed by <see cref="RoomKeys.Room"/>. The hub calls it with the sender it knows from the
/// connection; the grain also checks that the connection is the one the member joined with.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room; one open to random joining lists itself in the lobby grain <paramref name="lobbyShard"/> of its size.</summary>
    Task<JoinReply> Create(string version, RoomOptions options, PlayerProfile player, string? creatorSecret, MemberAddress address, int lobbyShard);

    Task<JoinReply> Join(string version, PlayerProfile player, bool random, MemberAddress address);

    Task<RoomError?> Leave(int playerId, string connectionId);

    Task<RoomError?> RaiseEvent(int senderId, string connectionId, byte code, EventContent content, EventReceivers receivers, int[]? targetIds, bool reliable);

    Task<RoomError?> RemoteCall(int senderId, string connectionId, string method, RpcTarget target, int[] args, string? text);

    Task<RoomError?> SetMaster(int senderId, string connectionId, int playerId, string? creatorSecret);

    Task<RoomError?> SetFlags(int senderId, string connectionId, bool? isVisible, bool? isOpen);

    Task<RoomError?> SetPlayerProperties(int senderId, string connectionId, string? nickName, Dictionary<string, string>? properties);

    Task<RoomError?> BeginTurn(int senderId, string connectionId, int durationMs);

    Task<RoomError?> TurnMove(int senderId, string connectionId, bool finished);

    /// <summary>Lets the room's clock act now (turn time-out, expiry); the grain also does this on its own timer.</summary>
    Task Tick();
}
