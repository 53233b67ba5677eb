using Drovak.Rooms.Contracts;
using Orleans.Concurrency;

namespace Drovak.Server.Grains;

/// <summary>One delivery for one connection on a node.</summary>
[GenerateSerializer, Immutable]
public readonly record struct RoutedDelivery(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] int PlayerId,
    [property: Id(2)] Delivery Delivery);

/// <summary>
/// One per server node: room grains hand it what that node's connections must receive, in room order.
/// Orleans may reorder one-way calls; every delivery carries its sequence numbers, so clients restore the order.
/// </summary>
public interface IRoomDeliveryObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(string roomKey, RoutedDelivery[] deliveries);
}
