namespace Sidestep.Platform.Prefs;

/// <summary>The three kinds of value the preference store keeps.</summary>
public enum PrefKind
{
    /// <summary>A 32-bit signed integer; type word <c>int</c>.</summary>
    Int,

    /// <summary>A 32-bit float; type word <c>float</c>.</summary>
    Float,

    /// <summary>A text; type word <c>text</c>.</summary>
    Text,
}

/// <summary>The type words of <see cref="PrefKind"/>, as the store file and the <c>prefs</c> tool write them.</summary>
public static class PrefKinds
{
    public const string IntWord = "int";
    public const string FloatWord = "float";
    public const string TextWord = "text";

    /// <summary>The type word of <paramref name="kind"/>: <c>int</c>, <c>float</c> or <c>text</c>.</summary>
    public static string Word(this PrefKind kind) => kind switch
    {
        PrefKind.Int => IntWord,
        PrefKind.Float => FloatWord,
        _ => TextWord,
    };

    /// <summary>Reads a type word (exact, lower case) into its kind.</summary>
    public static bool TryParseWord(string word, out PrefKind kind)
    {
        switch (word)
        {
            case IntWord:
                kind = PrefKind.Int;
                return true;
            case FloatWord:
                kind = PrefKind.Float;
                return true;
            case TextWord:
                kind = PrefKind.Text;
                return true;
            default:
                kind = default;
                return false;
        }
    }
}
