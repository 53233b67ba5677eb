using System.Text.Json.Serialization;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

/// <summary>
/// The answer to entering a room: a grant, or the reason it was refused. Also what the hub returns; the node
/// hosting the room is for the hub alone, which watches it for the members it seats.
/// </summary>
[GenerateSerializer]
public sealed record JoinReply(
    [property: Id(0)] JoinGrant? Grant,
    [property: Id(1)] RoomError? Error,
    [property: Id(2), JsonIgnore] SiloAddress? Host = null)
{
    public static JoinReply Refused(RoomError error) => new(null, error);
}
