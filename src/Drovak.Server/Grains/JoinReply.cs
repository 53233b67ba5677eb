using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

/// <summary>The answer to entering a room: a grant, or the reason it was refused. Also what the hub returns.</summary>
[GenerateSerializer]
public sealed record JoinReply(
    [property: Id(0)] JoinGrant? Grant,
    [property: Id(1)] RoomError? Error)
{
    public static JoinReply Refused(RoomError error) => new(null, error);
}
