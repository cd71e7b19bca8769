/*
 * Turns the bytes of a build order file into scene names, or throws a SceneLoadException at the
 * first bad item. Read parses the bytes and walks the list in file order. Problem judges one name
 * on its own and returns either null or the words Read puts after the file name and line.
 */
using Sidestep.Platform.Core;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>Checks a build order: scene names that are not empty, unique, and usable as file names.</summary>
internal static class BuildOrderFile
{
    public static string? Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "a scene name is empty";
        }

        // Separators and the colon are tested by hand because the platform's list of invalid
        // characters differs by system. Two dots are refused anywhere, so "a..b" fails too.
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return $"the scene name '{name}' can't be a file name";
        }

        return null;
    }

    /// <summary>Reads a build order file: a JSON list of scene names, the first scene first.</summary>
    public static string[] Read(string fileName, ReadOnlySpan<byte> utf8)
    {
        var root = SceneJson.Parse(fileName, utf8, "Build order file");

        if (root.Kind != JsonKind.Array || root.Items.Count == 0)
        {
            throw new SceneLoadException($"Build order file '{fileName}' can't be read: line {root.Line}: expected a list of scene names such as [\"Splash\", \"MainView\"], found {root.Describe()}");
        }

        var names = new List<string>(root.Items.Count);
        foreach (var item in root.Items)
        {
            var problem = item.Kind != JsonKind.String ? $"expected a scene name, found {item.Describe()}" : Problem(item.Text!);
            // Runs only when the item is a string that passed Problem, so Text is set here. The
            // comparison is case-sensitive.
            if (problem is null && names.Contains(item.Text!))
            {
                problem = $"the scene '{item.Text}' is listed twice";
            }

            if (problem is not null)
            {
                throw new SceneLoadException($"Build order file '{fileName}' can't be read: line {item.Line}: {problem}");
            }

            names.Add(item.Text!);
        }

        return names.ToArray();
    }
}
