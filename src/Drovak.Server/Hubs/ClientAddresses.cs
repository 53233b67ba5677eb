using System.Net;
using System.Net.Sockets;
using Drovak.Rooms;
using Drovak.Server.Hosting;

namespace Drovak.Server.Hubs;

/// <summary>
/// What one client address has open and has used up on this node. Connections from one address share it,
/// so opening another connection or coming back after closing them all gets no fresh allowance.
/// </summary>
internal sealed class ClientAddress(IPAddress key, IRoomClock clock, ServerSettings settings) : IdleEntry
{
    public IPAddress Key { get; } = key;

    /// <summary>Room requests of every player on this address together; null when not limited.</summary>
    public TokenBucket? Allowance { get; } = Bucket(clock, settings.Limits.RateBurst * settings.AllowancePerAddress, settings.Limits.RatePerSecond * settings.AllowancePerAddress);

    /// <summary>The chat of every player on this address together; null when not limited.</summary>
    public TokenBucket? ChatAllowance { get; } = Bucket(clock, settings.Limits.ChatBurst * settings.AllowancePerAddress, settings.Limits.ChatRatePerSecond * settings.AllowancePerAddress);

    /// <summary>Joins by name that found no room to enter.</summary>
    public TokenBucket? FailedJoins { get; } = Bucket(clock, settings.FailedJoinBurstPerAddress, settings.FailedJoinsPerSecondPerAddress);

    /// <summary>Rooms made; with the ten-minute life of an empty room this bounds how many one address keeps alive.</summary>
    public TokenBucket? RoomsCreated { get; } = Bucket(clock, settings.RoomBurstPerAddress, settings.RoomsPerMinutePerAddress / 60.0);

    /// <summary>Negotiations of the hub (plain HTTP, before any connection is counted).</summary>
    public TokenBucket? Negotiations { get; } = Bucket(clock, settings.NegotiationBurstPerAddress, settings.NegotiationsPerSecondPerAddress);

    private int listedRooms;

    /// <summary>
    /// Rooms open to strangers whose creators from this address still sit in them: a few addresses must not fill the
    /// search with rooms whose masters never deal.
    /// </summary>
    public int ListedRooms => Volatile.Read(ref listedRooms);

    /// <summary>Counts one more such room, or refuses when the address has <paramref name="cap"/> already (0: no cap).</summary>
    public bool TryHoldListing(int cap)
    {
        if (Interlocked.Increment(ref listedRooms) <= cap || cap <= 0)
            return true;
        Interlocked.Decrement(ref listedRooms);
        return false;
    }

    public void ReleaseListing() => Interlocked.Decrement(ref listedRooms);

    public override bool IsIdle => Connections == 0 && ListedRooms == 0 && Full(Allowance) && Full(ChatAllowance) && Full(FailedJoins) && Full(RoomsCreated) && Full(Negotiations);

    /// <summary>A bucket, or none when its burst is 0 (no limit).</summary>
    public static TokenBucket? Bucket(IRoomClock clock, int burst, double perSecond) =>
        burst > 0 ? new TokenBucket(clock, burst, perSecond) : null;
}

/// <summary>The client addresses of this node's connections, with the per-address connection cap.</summary>
internal sealed class ClientAddresses(IRoomClock clock, ServerSettings settings)
{
    private readonly IdleTable<IPAddress, ClientAddress> addresses = new(k => new ClientAddress(k, clock, settings));

    public int Count => addresses.Count;

    /// <summary>
    /// One IPv4 address, or one IPv6 /64 (what a single subscriber usually holds). Unknown peers (tests'
    /// in-memory transports) share one key.
    /// </summary>
    public static IPAddress KeyOf(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>Counts a new connection, or refuses it when the address has its fill.</summary>
    public ClientAddress? TryOpen(IPAddress? remote) =>
        addresses.TryOpen(KeyOf(remote), a => settings.MaxConnectionsPerAddress <= 0 || a.Connections < settings.MaxConnectionsPerAddress);

    public void Close(ClientAddress address) => addresses.Close(address);

    /// <summary>
    /// The address of a connection that is open, or of a request that opens none (a negotiation); used where no
    /// connection was counted (tests, the echo hub).
    /// </summary>
    public ClientAddress Get(IPAddress? remote) => addresses.Get(KeyOf(remote));
}
