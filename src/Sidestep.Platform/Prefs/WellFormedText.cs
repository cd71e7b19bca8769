/*
 * Looks for the first surrogate without a partner and returns the same string when there is none.
 * Otherwise it copies the text and repairs the copy from that index on, one character for one, so
 * length and positions stay the same.
 */
namespace Sidestep.Platform.Prefs;

/// <summary>Replaces lone UTF-16 surrogates with U+FFFD, which is what the file can hold; allocates only when there is one.</summary>
internal static class WellFormedText
{
    public static string Of(string text)
    {
        var first = FirstLoneSurrogate(text);
        if (first < 0)
        {
            return text;
        }

        return string.Create(text.Length, (text, first), static (chars, state) =>
        {
            var (source, start) = state;
            source.AsSpan().CopyTo(chars);
            for (var i = start; i < chars.Length; i++)
            {
                // A high surrogate directly followed by a low one is a pair and stays; stepping
                // over the low half keeps it from being replaced as a lone one. D83D D83D DE00
                // becomes FFFD D83D DE00.
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(chars[i]))
                {
                    chars[i] = '\uFFFD';
                }
            }
        });
    }

    private static int FirstLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            return i;
        }

        return -1;
    }
}
