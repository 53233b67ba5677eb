namespace Drovak.Server.Grains;

/// <summary>Where a member is connected: the node (its silo and observer) and the SignalR connection on it.</summary>
[GenerateSerializer]
public sealed record MemberAddress(
    [property: Id(0)] IRoomDeliveryObserver Node,
    [property: Id(1)] string ConnectionId,
    [property: Id(2)] SiloAddress Silo);
