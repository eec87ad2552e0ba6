namespace Tavlora.RoomService.Logic;

/// <summary>
/// A value on the wire: none, a 32-bit integer, a text or a boolean. Kept as one small shape so every
/// protocol serialises it the same way and nothing arbitrary can be smuggled in as an object.
/// </summary>
public sealed class WireValue
{
    public const byte None = 0, Int = 1, Text = 2, Bool = 3;

    public byte T { get; set; }
    public int I { get; set; }
    public string? S { get; set; }

    public static readonly WireValue Nothing = new();

    public static WireValue Of(int i) => new() { T = Int, I = i };
    public static WireValue Of(string s) => new() { T = Text, S = s };
    public static WireValue Of(bool b) => new() { T = Bool, I = b ? 1 : 0 };

    /// <summary>Null for an unsupported type.</summary>
    public static WireValue? FromObject(object? o) => o switch
    {
        null => Nothing,
        int i => Of(i),
        string s => Of(s),
        bool b => Of(b),
        short s16 => Of(s16),
        byte u8 => Of(u8),
        long l when l is >= int.MinValue and <= int.MaxValue => Of((int)l),
        _ => null,
    };

    public object? ToObject() => T switch
    {
        Int => I,
        Text => S ?? "",
        Bool => I != 0,
        _ => null,
    };

    /// <summary>A well-formed value: a known kind, a text only where the kind is text.</summary>
    public bool IsValid => T switch
    {
        None => S == null,
        Int => S == null,
        Text => S != null,
        Bool => S == null && I is 0 or 1,
        _ => false,
    };

    public int TextLength => S?.Length ?? 0;

    public bool SameAs(WireValue other) => T == other.T && I == other.I && string.Equals(S, other.S, StringComparison.Ordinal);

    public override string ToString() => T switch { Int => I.ToString(), Text => $"\"{S}\"", Bool => I != 0 ? "true" : "false", _ => "none" };
}
