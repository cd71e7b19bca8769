using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// Writes an event's parameter object as compact JSON text: members in the order they are added,
/// no whitespace, texts as JSON strings (escaping only what JSON requires), flags as true or false.
/// </summary>
internal sealed class JsonParams
{
    private readonly StringBuilder _text = new(96);

    public JsonParams() => _text.Append('{');

    public JsonParams Add(string key, string value)
    {
        Key(key);
        Quote(value);
        return this;
    }

    public JsonParams Add(string key, bool value)
    {
        Key(key);
        _text.Append(value ? "true" : "false");
        return this;
    }

    public override string ToString() => _text.ToString() + "}";

    private void Key(string key)
    {
        if (_text.Length > 1)
        {
            _text.Append(',');
        }

        Quote(key);
        _text.Append(':');
    }

    private void Quote(string text)
    {
        _text.Append('"');
        _text.Append(JsonEncodedText.Encode(text ?? string.Empty, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
        _text.Append('"');
    }
}
