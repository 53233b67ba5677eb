namespace Drovak.Rooms.Contracts;

/// <summary>The shapes an event can carry.</summary>
public enum ContentKind
{
    None = 0,
    Int = 1,
    IntArray = 2,
    Text = 3,
    TextArray = 4,
    /// <summary>Bytes of a custom type registered by the game under <see cref="EventContent.CustomType"/>.</summary>
    Custom = 5,
}

/// <summary>
/// The content of one event on the wire. Exactly one field matches <see cref="Kind"/>; the others stay at
/// their defaults. Flat on purpose so it serializes the same through JSON, SignalR and grain calls.
/// </summary>
public sealed record EventContent
{
    public ContentKind Kind { get; init; }
    public int Int { get; init; }
    public int[]? Ints { get; init; }
    public string? Text { get; init; }
    public string[]? Texts { get; init; }
    public byte CustomType { get; init; }
    public byte[]? Custom { get; init; }

    public static EventContent None { get; } = new();

    public static EventContent Of(int value) => new() { Kind = ContentKind.Int, Int = value };

    public static EventContent Of(int[] values) => new() { Kind = ContentKind.IntArray, Ints = values };

    public static EventContent Of(string text) => new() { Kind = ContentKind.Text, Text = text };

    public static EventContent Of(string[] texts) => new() { Kind = ContentKind.TextArray, Texts = texts };

    /// <summary>A plain value as the table holds it: a number, numbers, a text, texts, or nothing.</summary>
    public static EventContent OfValue(object? value) => value switch
    {
        null => None,
        int i => Of(i),
        int[] ints => Of(ints),
        string text => Of(text),
        string[] texts => Of(texts),
        _ => throw new ArgumentException($"{value.GetType().Name} is not a plain event content", nameof(value)),
    };

    /// <summary>The plain value this content carries (null for none, and for a custom type, which only the game reads).</summary>
    public object? Value => Kind switch
    {
        ContentKind.Int => Int,
        ContentKind.IntArray => Ints,
        ContentKind.Text => Text,
        ContentKind.TextArray => Texts,
        _ => null,
    };

    public static EventContent OfCustom(byte typeCode, byte[] bytes) =>
        new() { Kind = ContentKind.Custom, CustomType = typeCode, Custom = bytes };

    /// <summary>Same shape and same values; record equality alone compares arrays by reference.</summary>
    public bool SameAs(EventContent? other) =>
        other is not null
        && Kind == other.Kind
        && Kind switch
        {
            ContentKind.None => true,
            ContentKind.Int => Int == other.Int,
            ContentKind.IntArray => (Ints ?? []).AsSpan().SequenceEqual(other.Ints ?? []),
            ContentKind.Text => Text == other.Text,
            ContentKind.TextArray => (Texts ?? []).SequenceEqual(other.Texts ?? []),
            ContentKind.Custom => CustomType == other.CustomType
                && (Custom ?? []).AsSpan().SequenceEqual(other.Custom ?? []),
            _ => false,
        };
}
