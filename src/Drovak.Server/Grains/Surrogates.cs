/*
 * Lets Orleans serialize the room contract types, which carry no serializer attributes of their
 * own here. Each contract type is paired with a surrogate struct that Orleans generates a
 * serializer for, and with a registered converter that Orleans calls in both directions: to the
 * surrogate before writing, back to the contract type after reading. Surrogates may hold other
 * contract types, as a join grant holds a snapshot and deliveries, and those go through their own
 * converters in turn. The converters keep no state and validate nothing.
 */
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

// The room contracts know nothing of Orleans; these surrogates carry them across grain calls. One flat
// struct per record, fields in declaration order.

[GenerateSerializer]
internal struct EventContentSurrogate
{
    /// <summary>
    /// The Id numbers, not the names or positions, identify fields in the serialized form. A field
    /// can be renamed freely, but changing or reusing a number makes nodes running different builds
    /// misread each other. The enum travels as its number, so renumbering its members has the same
    /// effect.
    /// </summary>
    [Id(0)] public ContentKind Kind;
    [Id(1)] public int Int;
    [Id(2)] public int[]? Ints;
    [Id(3)] public string? Text;
    [Id(4)] public string[]? Texts;
    [Id(5)] public byte CustomType;
    [Id(6)] public byte[]? Custom;
}

[RegisterConverter]
internal sealed class EventContentConverter : IConverter<EventContent, EventContentSurrogate>
{
    /// <summary>
    /// Arrays are handed over by reference in both directions; the converter makes no copy, and a
    /// null array or text stays null.
    /// </summary>
    public EventContent ConvertFromSurrogate(in EventContentSurrogate s) =>
        new() { Kind = s.Kind, Int = s.Int, Ints = s.Ints, Text = s.Text, Texts = s.Texts, CustomType = s.CustomType, Custom = s.Custom };

    public EventContentSurrogate ConvertToSurrogate(in EventContent v) =>
        new() { Kind = v.Kind, Int = v.Int, Ints = v.Ints, Text = v.Text, Texts = v.Texts, CustomType = v.CustomType, Custom = v.Custom };
}

[GenerateSerializer]
internal struct TurnInfoSurrogate
{
    [Id(0)] public int Number;
    [Id(1)] public long StartMs;
    [Id(2)] public int DurationMs;
}

[RegisterConverter]
internal sealed class TurnInfoConverter : IConverter<TurnInfo, TurnInfoSurrogate>
{
    /// <summary>
    /// Arguments are matched by position. Number and DurationMs are both int, so swapping them
    /// would still compile.
    /// </summary>
    public TurnInfo ConvertFromSurrogate(in TurnInfoSurrogate s) => new(s.Number, s.StartMs, s.DurationMs);

    public TurnInfoSurrogate ConvertToSurrogate(in TurnInfo v) => new() { Number = v.Number, StartMs = v.StartMs, DurationMs = v.DurationMs };
}

[GenerateSerializer]
internal struct PlayerInfoSurrogate
{
    [Id(0)] public int Id;
    [Id(1)] public string NickName;
    [Id(2)] public Dictionary<string, string>? Properties;
}

[RegisterConverter]
internal sealed class PlayerInfoConverter : IConverter<PlayerInfo, PlayerInfoSurrogate>
{
    /// <summary>
    /// Null properties become an empty dictionary here, so a null does not survive the round trip:
    /// a player sent with null arrives with zero entries, and readers need no null check.
    /// PlayerProfileConverter, by contrast, keeps the null.
    /// </summary>
    public PlayerInfo ConvertFromSurrogate(in PlayerInfoSurrogate s) =>
        new(s.Id, s.NickName, s.Properties ?? new Dictionary<string, string>(StringComparer.Ordinal));

    public PlayerInfoSurrogate ConvertToSurrogate(in PlayerInfo v) =>
        new() { Id = v.Id, NickName = v.NickName, Properties = Copy(v.Properties) };

    /// <summary>
    /// The surrogate field needs a concrete Dictionary, while the contract exposes a read-only
    /// view, so the entries are copied into a new one. The copy compares keys ordinally whatever
    /// the source did: if the source ignored case and found "Team" under "team", the copy does not.
    /// </summary>
    internal static Dictionary<string, string>? Copy(IReadOnlyDictionary<string, string>? properties) =>
        properties is null ? null : new Dictionary<string, string>(properties, StringComparer.Ordinal);
}

[GenerateSerializer]
internal struct PlayerProfileSurrogate
{
    [Id(0)] public string NickName;
    [Id(1)] public Dictionary<string, string>? Properties;
}

[RegisterConverter]
internal sealed class PlayerProfileConverter : IConverter<PlayerProfile, PlayerProfileSurrogate>
{
    /// <summary>
    /// Null is passed on as null, so code that receives a profile must allow for missing
    /// properties.
    /// </summary>
    public PlayerProfile ConvertFromSurrogate(in PlayerProfileSurrogate s) => new(s.NickName, s.Properties);

    public PlayerProfileSurrogate ConvertToSurrogate(in PlayerProfile v) =>
        new() { NickName = v.NickName, Properties = PlayerInfoConverter.Copy(v.Properties) };
}

[GenerateSerializer]
internal struct RoomOptionsSurrogate
{
    [Id(0)] public int MaxPlayers;
    [Id(1)] public bool IsVisible;
    [Id(2)] public bool IsOpen;
    [Id(3)] public int EmptyRoomTtlMs;
}

[RegisterConverter]
internal sealed class RoomOptionsConverter : IConverter<RoomOptions, RoomOptionsSurrogate>
{
    /// <summary>
    /// All four options are set, replacing whatever a new RoomOptions starts with. An option added
    /// to the contract but not here would arrive with that starting value instead of the one sent.
    /// </summary>
    public RoomOptions ConvertFromSurrogate(in RoomOptionsSurrogate s) =>
        new() { MaxPlayers = s.MaxPlayers, IsVisible = s.IsVisible, IsOpen = s.IsOpen, EmptyRoomTtlMs = s.EmptyRoomTtlMs };

    public RoomOptionsSurrogate ConvertToSurrogate(in RoomOptions v) =>
        new() { MaxPlayers = v.MaxPlayers, IsVisible = v.IsVisible, IsOpen = v.IsOpen, EmptyRoomTtlMs = v.EmptyRoomTtlMs };
}

[GenerateSerializer]
internal struct RoomErrorSurrogate
{
    [Id(0)] public RoomErrorCode Code;
    [Id(1)] public string Message;
}

[RegisterConverter]
internal sealed class RoomErrorConverter : IConverter<RoomError, RoomErrorSurrogate>
{
    public RoomError ConvertFromSurrogate(in RoomErrorSurrogate s) => new(s.Code, s.Message);

    public RoomErrorSurrogate ConvertToSurrogate(in RoomError v) => new() { Code = v.Code, Message = v.Message };
}

[GenerateSerializer]
internal struct LobbyEntrySurrogate
{
    [Id(0)] public string Version;
    [Id(1)] public string Name;
    [Id(2)] public int MaxPlayers;
    [Id(3)] public int PlayerCount;
    [Id(4)] public bool IsVisible;
    [Id(5)] public bool IsOpen;
    [Id(6)] public bool IsPrivate;
}

[RegisterConverter]
internal sealed class LobbyEntryConverter : IConverter<LobbyEntry, LobbyEntrySurrogate>
{
    /// <summary>
    /// Two ints and then three bools stand side by side, so the compiler would not notice a swapped
    /// pair. Keep this order in step with the LobbyEntry constructor.
    /// </summary>
    public LobbyEntry ConvertFromSurrogate(in LobbyEntrySurrogate s) => new(s.Version, s.Name, s.MaxPlayers, s.PlayerCount, s.IsVisible, s.IsOpen, s.IsPrivate);

    public LobbyEntrySurrogate ConvertToSurrogate(in LobbyEntry v) => new()
    {
        Version = v.Version,
        Name = v.Name,
        MaxPlayers = v.MaxPlayers,
        PlayerCount = v.PlayerCount,
        IsVisible = v.IsVisible,
        IsOpen = v.IsOpen,
        IsPrivate = v.IsPrivate,
    };
}

[GenerateSerializer]
internal struct RoomSnapshotSurrogate
{
    [Id(0)] public string Name;
    [Id(1)] public List<PlayerInfo> Players;
    [Id(2)] public int MasterId;
    [Id(3)] public bool IsVisible;
    [Id(4)] public bool IsOpen;
    [Id(5)] public int MaxPlayers;
    [Id(6)] public TurnInfo Turn;
}

[RegisterConverter]
internal sealed class RoomSnapshotConverter : IConverter<RoomSnapshot, RoomSnapshotSurrogate>
{
    public RoomSnapshot ConvertFromSurrogate(in RoomSnapshotSurrogate s) =>
        new(s.Name, s.Players, s.MasterId, s.IsVisible, s.IsOpen, s.MaxPlayers, s.Turn);

    /// <summary>
    /// Players are spread into a new list, so later additions to or removals from the source
    /// collection do not reach the surrogate. The PlayerInfo elements are not cloned at this step,
    /// and a null Players would throw.
    /// </summary>
    public RoomSnapshotSurrogate ConvertToSurrogate(in RoomSnapshot v) => new()
    {
        Name = v.Name,
        Players = [.. v.Players],
        MasterId = v.MasterId,
        IsVisible = v.IsVisible,
        IsOpen = v.IsOpen,
        MaxPlayers = v.MaxPlayers,
        Turn = v.Turn,
    };
}

[GenerateSerializer]
internal struct DeliverySurrogate
{
    /// <summary>
    /// One struct serves every DeliveryKind. The nullable fields stay null when a delivery does not
    /// carry them, while the plain numbers and flags are always present, so a zero or false alone
    /// does not tell whether the value was set.
    /// </summary>
    [Id(0)] public long Seq;
    [Id(1)] public long PrevSeq;
    [Id(2)] public DeliveryKind Kind;
    [Id(3)] public int SenderId;
    [Id(4)] public long ServerTimeMs;
    [Id(5)] public byte EventCode;
    [Id(6)] public EventContent? Content;
    [Id(7)] public bool Reliable;
    [Id(8)] public string? Method;
    [Id(9)] public int[]? Args;
    [Id(10)] public string? Text;
    [Id(11)] public PlayerInfo? Player;
    [Id(12)] public int MasterId;
    [Id(13)] public bool IsVisible;
    [Id(14)] public bool IsOpen;
    [Id(15)] public TurnInfo? Turn;
}

[RegisterConverter]
internal sealed class DeliveryConverter : IConverter<Delivery, DeliverySurrogate>
{
    public Delivery ConvertFromSurrogate(in DeliverySurrogate s) => new()
    {
        Seq = s.Seq,
        PrevSeq = s.PrevSeq,
        Kind = s.Kind,
        SenderId = s.SenderId,
        ServerTimeMs = s.ServerTimeMs,
        EventCode = s.EventCode,
        Content = s.Content,
        Reliable = s.Reliable,
        Method = s.Method,
        Args = s.Args,
        Text = s.Text,
        Player = s.Player,
        MasterId = s.MasterId,
        IsVisible = s.IsVisible,
        IsOpen = s.IsOpen,
        Turn = s.Turn,
    };

    /// <summary>
    /// A field left out of this initializer still compiles and silently arrives as null, zero or
    /// false. A new Delivery member therefore needs four changes: a surrogate field, an unused Id
    /// and a line in each conversion.
    /// </summary>
    public DeliverySurrogate ConvertToSurrogate(in Delivery v) => new()
    {
        Seq = v.Seq,
        PrevSeq = v.PrevSeq,
        Kind = v.Kind,
        SenderId = v.SenderId,
        ServerTimeMs = v.ServerTimeMs,
        EventCode = v.EventCode,
        Content = v.Content,
        Reliable = v.Reliable,
        Method = v.Method,
        Args = v.Args,
        Text = v.Text,
        Player = v.Player,
        MasterId = v.MasterId,
        IsVisible = v.IsVisible,
        IsOpen = v.IsOpen,
        Turn = v.Turn,
    };
}

[GenerateSerializer]
internal struct JoinGrantSurrogate
{
    /// <summary>
    /// The deepest nesting here: Room leads to the snapshot converter and from there to players and
    /// turn, while each buffered call leads to the delivery converter and its content, player and
    /// turn.
    /// </summary>
    [Id(0)] public int PlayerId;
    [Id(1)] public RoomSnapshot Room;
    [Id(2)] public long Seq;
    [Id(3)] public long ServerTimeMs;
    [Id(4)] public List<Delivery> BufferedCalls;
    [Id(5)] public string? SeatSecret;
}

[RegisterConverter]
internal sealed class JoinGrantConverter : IConverter<JoinGrant, JoinGrantSurrogate>
{
    public JoinGrant ConvertFromSurrogate(in JoinGrantSurrogate s) => new(s.PlayerId, s.Room, s.Seq, s.ServerTimeMs, s.BufferedCalls, s.SeatSecret);

    /// <summary>
    /// BufferedCalls is copied into a new list in the same order. An empty one stays empty, but a
    /// null one would throw; SeatSecret may be null and is passed on as it is.
    /// </summary>
    public JoinGrantSurrogate ConvertToSurrogate(in JoinGrant v) => new()
    {
        PlayerId = v.PlayerId,
        Room = v.Room,
        Seq = v.Seq,
        ServerTimeMs = v.ServerTimeMs,
        BufferedCalls = [.. v.BufferedCalls],
        SeatSecret = v.SeatSecret,
    };
}
