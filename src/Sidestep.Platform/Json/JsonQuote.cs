using System.Text;

namespace Sidestep.Platform.Json;

/// <summary>Short, printable excerpts of file text for messages: control characters escaped, long texts cut.</summary>
public static class JsonQuote
{
    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/>, "..." marking a cut, control characters as \n, \t or \uXXXX.</summary>
    public static string Excerpt(string text, int max)
    {
        ArgumentNullException.ThrowIfNull(text);
        var b = new StringBuilder();
        foreach (var c in text)
        {
            if (b.Length >= max)
            {
                b.Append("...");
                break;
            }

            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }

        return b.ToString();
    }
}
