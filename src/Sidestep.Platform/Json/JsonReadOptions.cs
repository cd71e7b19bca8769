namespace Sidestep.Platform.Json;

/// <summary>What a JSON text may hold beyond strict JSON.</summary>
/// <param name="AllowComments">// and /* */ comments are skipped.</param>
/// <param name="AllowTrailingCommas">A comma may follow the last member or item.</param>
/// <param name="MaxDepth">The deepest nesting of objects and lists.</param>
public sealed record JsonReadOptions(bool AllowComments, bool AllowTrailingCommas, int MaxDepth)
{
    /// <summary>Strict JSON: no comments, no trailing commas (profiles, settings).</summary>
    public static readonly JsonReadOptions Strict = new(false, false, 64);

    /// <summary>JSON with comments and trailing commas, as hand-written scene files use.</summary>
    public static readonly JsonReadOptions Authored = new(true, true, 128);
}
