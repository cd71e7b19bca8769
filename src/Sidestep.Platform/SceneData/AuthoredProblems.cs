namespace Sidestep.Platform.SceneData;

/// <summary>
/// Collects what an <see cref="IAuthoredCheck"/> component finds wrong with its authored values,
/// each under the member it concerns, so the scene file can name the place.
/// </summary>
public sealed class AuthoredProblems
{
    private readonly List<(string Field, string Reason)> _found = new();

    /// <summary>Problems reported so far, in order.</summary>
    public int Count => _found.Count;

    /// <summary>
    /// Reports a broken rule. <paramref name="field"/> is the member's code name, optionally with an
    /// index (<c>"Animdoor[1]"</c>); <paramref name="reason"/> says what is wrong and what is needed.
    /// </summary>
    public void Add(string field, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentException.ThrowIfNullOrEmpty(reason);
        _found.Add((field, reason));
    }

    internal IReadOnlyList<(string Field, string Reason)> Found => _found;

    internal void Clear() => _found.Clear();
}
