using Drovak.Rooms.Contracts;
using Orleans.Concurrency;

namespace Drovak.Server.Grains;

/// <summary>One delivery for one connection on a node.</summary>
[GenerateSerializer, Immutable]
public readonly record struct RoutedDelivery(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] int PlayerId,
    [property: Id(2)] Delivery Delivery);

/// <summary>Where a batch stands in what one room sends one node: its stream and its number in it, from 1.</summary>
[GenerateSerializer, Immutable]
public readonly record struct DeliveryStamp(
    [property: Id(0)] long Stream,
    [property: Id(1)] long Batch);

/// <summary>
/// One per server node: room grains hand it what that node's connections must receive. Orleans may reorder
/// one-way calls, so every batch is stamped and the node writes a room's batches in the order they were made.
/// </summary>
public interface IRoomDeliveryObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(string roomKey, DeliveryStamp stamp, RoutedDelivery[] deliveries);
}
