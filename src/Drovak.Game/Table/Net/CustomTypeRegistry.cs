using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// Turns the table's event contents (int, int[], string, string[], null, or a registered custom type) into the
/// wire's <see cref="EventContent"/> and back. Shared by every room client so they agree on the shapes.
/// </summary>
public sealed class CustomTypeRegistry
{
    private readonly Dictionary<Type, (byte Code, Func<object, byte[]> Serialize)> byType = [];
    private readonly Dictionary<byte, Func<byte[], object>> byCode = [];

    /// <summary>Registers a type under a code; false when the type or the code is taken already.</summary>
    public bool Register(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object> deserialize)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        if (byType.ContainsKey(type) || byCode.ContainsKey(code) || IsNative(type))
            return false;
        byType[type] = (code, serialize);
        byCode[code] = deserialize;
        return true;
    }

    public bool IsRegistered(byte code) => byCode.ContainsKey(code);

    /// <summary>Whether <paramref name="type"/> is registered under exactly <paramref name="code"/>.</summary>
    public bool IsRegisteredAs(Type type, byte code) => type is not null && byType.TryGetValue(type, out var entry) && entry.Code == code;

    /// <summary>The wire form of <paramref name="content"/>, or null with <paramref name="error"/> for a shape the room cannot carry.</summary>
    public EventContent? ToWire(object? content, out string? error)
    {
        error = null;
        switch (content)
        {
            case null:
                return EventContent.None;
            case int i:
                return EventContent.Of(i);
            case int[] ints:
                return EventContent.Of((int[])ints.Clone());
            case string s:
                return EventContent.Of(s);
            case string[] texts:
                return EventContent.Of((string[])texts.Clone());
        }
        if (byType.TryGetValue(content.GetType(), out var custom))
        {
            try
            {
                return EventContent.OfCustom(custom.Code, custom.Serialize(content));
            }
            catch (Exception ex)
            {
                error = $"custom type {custom.Code} failed to serialize: {ex.Message}";
                return null;
            }
        }
        error = $"event content of type {content.GetType().Name} cannot be sent";
        return null;
    }

    /// <summary>The table's form of a wire content; null with <paramref name="error"/> for one this client cannot read.</summary>
    public object? FromWire(EventContent? content, out string? error)
    {
        error = null;
        switch (content?.Kind)
        {
            case null:
            case ContentKind.None:
                return null;
            case ContentKind.Int:
                return content.Int;
            case ContentKind.IntArray:
                return content.Ints ?? [];
            case ContentKind.Text:
                return content.Text ?? "";
            case ContentKind.TextArray:
                return content.Texts ?? [];
            case ContentKind.Custom when byCode.TryGetValue(content.CustomType, out var deserialize):
                try
                {
                    return deserialize(content.Custom ?? []);
                }
                catch (Exception ex)
                {
                    error = $"custom type {content.CustomType} failed to read: {ex.Message}";
                    return null;
                }
            case ContentKind.Custom:
                error = $"custom type {content.CustomType} is not registered";
                return null;
            default:
                error = $"unknown content kind {(int)content.Kind}";
                return null;
        }
    }

    private static bool IsNative(Type type) =>
        type == typeof(int) || type == typeof(int[]) || type == typeof(string) || type == typeof(string[]);
}
