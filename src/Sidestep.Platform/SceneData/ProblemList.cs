using System.Text;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// The problems found in one scene file. Each names the line, the object path, the field and the
/// reason; the same problem reached again (a definition placed several times) is kept once.
/// </summary>
internal sealed class ProblemList
{
    /// <summary>How many problems the message lists before it only counts the rest.</summary>
    private const int Listed = 20;

    private readonly List<string> _problems = new();
    private readonly HashSet<(int, string?, string)> _seen = new();
    private readonly List<string> _notes = new();

    public ProblemList(string fileName) => FileName = fileName;

    public string FileName { get; }

    public bool Any => _problems.Count > 0;

    public int Count => _problems.Count;

    public IReadOnlyList<string> Notes => _notes;

    /// <summary>
    /// Records a problem. <paramref name="place"/> is where in the scene it is ("object 'Canvas/Panel'",
    /// made by <see cref="ObjectPlace"/>), <paramref name="field"/> the member; either may be null where it does not apply.
    /// </summary>
    public void Add(int line, string? place, string? field, string reason)
    {
        if (!_seen.Add((line, field, reason)))
        {
            return;
        }

        var text = new StringBuilder();
        text.Append("line ").Append(line);
        if (place is not null)
        {
            text.Append(": ").Append(place);
        }

        if (field is not null)
        {
            text.Append(place is null ? ": " : ", ").Append("field '").Append(field).Append('\'');
        }

        text.Append(": ").Append(reason);
        _problems.Add(text.ToString());
    }

    /// <summary>"object 'A/B'", or "definition 'D', object 'D/B'" for an object inside a definition.</summary>
    public static string ObjectPlace(string path, string? definition = null) =>
        definition is null ? $"object '{path}'" : $"definition '{definition}', object '{path}'";

    /// <summary>Records something worth knowing that does not stop the load.</summary>
    public void Note(string text) => _notes.Add($"Scene file '{FileName}': {text}");

    public void ThrowIfAny()
    {
        if (Any)
        {
            throw ToException();
        }
    }

    public SceneLoadException ToException()
    {
        var text = new StringBuilder();
        text.Append("Scene file '").Append(FileName).Append("' can't be loaded");
        if (_problems.Count == 1)
        {
            text.Append(": ").Append(_problems[0]);
            return new SceneLoadException(text.ToString());
        }

        text.Append(" (").Append(_problems.Count).Append(" problems):");
        for (var i = 0; i < _problems.Count && i < Listed; i++)
        {
            text.Append('\n').Append("  ").Append(_problems[i]);
        }

        if (_problems.Count > Listed)
        {
            text.Append('\n').Append("  ... and ").Append(_problems.Count - Listed).Append(" more");
        }

        return new SceneLoadException(text.ToString());
    }
}
