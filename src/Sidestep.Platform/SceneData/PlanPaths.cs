/*
 * Turns a written path into an ObjectPlan, or into null with a message for the scene's author.
 * Resolve splits the path and refuses empty names, then either tries the roots or hands over to
 * ResolveRelative, which climbs from the holder. Both end in Walk, which goes down one child name
 * at a time. The error text is empty whenever an object is returned.
 */
namespace Sidestep.Platform.SceneData;

/// <summary>
/// Finds objects of the checked scene by path, the way the live scene finds them: an absolute path
/// names a root and then children ("Canvas/Panel/Button", the first child of each name); a relative
/// path starts with "." (the object holding the field) or ".." (its parent), as in "./Icon" or "../../Door".
/// </summary>
internal sealed class PlanPaths
{
    private readonly List<ObjectPlan> _roots;

    public PlanPaths(List<ObjectPlan> roots) => _roots = roots;

    /// <summary>
    /// Only a whole "." or ".." segment counts, so ".Icon" is an ordinary root name.
    /// </summary>
    public static bool IsRelative(string path) => path is "." or ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);

    /// <summary>
    /// The holder matters only for relative paths and may be null for absolute ones.
    /// </summary>
    public ObjectPlan? Resolve(string path, ObjectPlan? holder, out string error)
    {
        error = string.Empty;
        if (path.Length == 0)
        {
            error = "the path is empty";
            return null;
        }

        var parts = path.Split('/');
        foreach (var p in parts)
        {
            // Catches a leading, trailing or doubled slash.
            if (p.Length == 0)
            {
                error = $"the path '{path}' has an empty name in it";
                return null;
            }
        }

        if (IsRelative(path))
        {
            return ResolveRelative(path, parts, holder, out error);
        }

        ObjectPlan? firstCandidate = null;
        foreach (var root in _roots)
        {
            if (root.Name != parts[0])
            {
                continue;
            }

            firstCandidate ??= root;
            // Roots may share a name, so a failed walk moves on to the next one: with two "Canvas"
            // roots, "Canvas/Panel" finds the Panel under the second if the first has none.
            if (Walk(root, parts, 1, path, out _) is { } found)
            {
                return found;
            }
        }

        if (firstCandidate is null)
        {
            error = $"no object at '{path}': the scene has no root object named '{parts[0]}'";
            return null;
        }

        // Every candidate has failed by now; the first is walked again only to get its error text.
        Walk(firstCandidate, parts, 1, path, out error);
        return null;
    }

    private ObjectPlan? ResolveRelative(string path, string[] parts, ObjectPlan? holder, out string error)
    {
        error = string.Empty;
        if (holder is null)
        {
            error = $"the relative path '{path}' has no object to start from";
            return null;
        }

        var current = holder;
        var i = 0;
        // Stops at the first ordinary name. "../../Door" climbs twice and leaves i at 2, so Walk
        // looks for "Door"; for ".." alone nothing is left and Walk returns the parent.
        for (; i < parts.Length && parts[i] is "." or ".."; i++)
        {
            if (parts[i] == "..")
            {
                if (current.Parent is null)
                {
                    error = $"no object at '{path}': it goes above the root '{current.Path}'";
                    return null;
                }

                current = current.Parent;
            }
        }

        return Walk(current, parts, i, path, out error);
    }

    private static ObjectPlan? Walk(ObjectPlan start, string[] parts, int from, string path, out string error)
    {
        error = string.Empty;
        var current = start;
        for (var i = from; i < parts.Length; i++)
        {
            if (parts[i] is "." or "..")
            {
                error = $"the path '{path}' may use '.' and '..' only at its start";
                return null;
            }

            // Follows the single child that Child returns, without trying another if a later name
            // is missing below it.
            var next = current.Child(parts[i]);
            if (next is null)
            {
                error = $"no object at '{path}': '{current.Path}' has no child named '{parts[i]}'";
                return null;
            }

            current = next;
        }

        return current;
    }
}
