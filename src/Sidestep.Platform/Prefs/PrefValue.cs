using System.Globalization;

namespace Sidestep.Platform.Prefs;

/// <summary>One stored value: its kind and the value of that kind.</summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _text;

    private PrefValue(PrefKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        _int = intValue;
        _float = floatValue;
        _text = text;
    }

    public PrefKind Kind { get; }

    /// <summary>The integer; 0 when the value is not an integer.</summary>
    public int IntValue => Kind == PrefKind.Int ? _int : 0;

    /// <summary>The float; 0 when the value is not a float.</summary>
    public float FloatValue => Kind == PrefKind.Float ? _float : 0f;

    /// <summary>The text; the empty text when the value is not a text.</summary>
    public string TextValue => Kind == PrefKind.Text ? _text ?? string.Empty : string.Empty;

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue FromText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new PrefValue(PrefKind.Text, 0, 0f, value);
    }

    /// <summary>
    /// The value as text in the invariant culture: integers in decimal, floats in the shortest form
    /// that reads back to the same float (<c>NaN</c>, <c>Infinity</c>, <c>-Infinity</c> for the
    /// values that are not numbers), texts as they are.
    /// </summary>
    public string FormatInvariant() => Kind switch
    {
        PrefKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => _float.ToString("R", CultureInfo.InvariantCulture),
        _ => TextValue,
    };

    public bool Equals(PrefValue other) =>
        Kind == other.Kind && _int == other._int && _float.Equals(other._float) && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _int, _float, _text);

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);

    public override string ToString() => $"{Kind.Word()} {FormatInvariant()}";
}
