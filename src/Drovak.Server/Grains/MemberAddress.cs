using Orleans;

namespace Drovak.Server.Grains;

/// <summary>Where a member is connected: the node's observer and the SignalR connection on that node.</summary>
[GenerateSerializer]
public sealed record MemberAddress(
    [property: Id(0)] IRoomDeliveryObserver Node,
    [property: Id(1)] string ConnectionId);
