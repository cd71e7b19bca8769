namespace Sidestep.Platform.Automation;

/// <summary>A scene object or UI control named by a script command, in one of the target forms.</summary>
public abstract record ScriptTarget(string Text)
{
    public sealed override string ToString() => Text;
}

/// <summary><c>A/B/C</c>: the object at a path of names from a root of any loaded scene.</summary>
public sealed record PathTarget(string Text, IReadOnlyList<string> Segments) : ScriptTarget(Text);

/// <summary>
/// <c>@Type</c>, <c>@Type#k</c>: the object carrying the one (or the k-th) live instance of a
/// component type; with a field, <c>@Type.field</c> / <c>@Type#k.field[i]</c>: the object held in that field.
/// </summary>
public sealed record InstanceTarget(string Text, string TypeName, int? Index, string? Field, int? FieldIndex) : ScriptTarget(Text);

/// <summary><c>bound:Type.Method</c>: the UI control whose tap (or press) calls Method of Type.</summary>
public sealed record BoundTarget(string Text, string TypeName, string Method) : ScriptTarget(Text);

/// <summary><c>text:"LABEL"</c>: the UI control whose own label reads LABEL (case and surrounding spaces ignored).</summary>
public sealed record LabelTarget(string Text, string Label) : ScriptTarget(Text);
