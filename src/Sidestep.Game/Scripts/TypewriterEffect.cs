using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Reveals <see cref="fullText"/> on the text element of its object one 16-bit text unit at a time,
/// over <see cref="typingDuration"/> seconds of game time in all. It runs once, from the object's
/// first frame; an empty text leaves the element as authored.
/// </summary>
public sealed class TypewriterEffect : Behaviour
{
    /// <summary>Seconds to reveal the whole text.</summary>
    public float typingDuration = 3f;

    /// <summary>The text to reveal.</summary>
    public string fullText = string.Empty;

    /// <summary>The part revealed so far.</summary>
    public string currentText = string.Empty;

    /// <summary>The text element on the same object, taken on the first frame.</summary>
    public UiText? uiText;

    protected override void OnStart()
    {
        uiText = GetComponent<UiText>();
        StartSequence(TypeText());
    }

    private IEnumerator<Wait> TypeText()
    {
        var text = fullText ?? string.Empty;
        if (text.Length == 0)
        {
            yield break;
        }

        // The delay is worked out once, so a text changed while typing keeps its pace.
        var delay = typingDuration / text.Length;
        for (var i = 0; i < text.Length; i++)
        {
            currentText += text[i];
            if (uiText is not null)
            {
                uiText.text = currentText;
            }

            yield return Wait.Seconds(delay);
        }
    }
}
