namespace Sidestep.Platform.Automation;

/// <summary>The body of an <c>expect</c> or <c>until</c>, with <c>not</c> when it must not hold.</summary>
public sealed record ScriptCondition(bool Negated, ConditionBody Body)
{
    /// <summary>The condition as written, for messages ("not scene MainView").</summary>
    public string Text => Negated ? "not " + Body.Text : Body.Text;
}

/// <summary>One expectation body; <see cref="Text"/> is its source text, for messages.</summary>
public abstract record ConditionBody(string Text);

/// <summary><c>active T</c> (Active true) or <c>inactive T</c>: the object's state in the hierarchy.</summary>
public sealed record ActiveBody(string Text, ScriptTarget Target, bool Active) : ConditionBody(Text);

/// <summary><c>text T "TEXT"</c>: the text shown by T (a text on T, or the label of the control T).</summary>
public sealed record TextBody(string Text, ScriptTarget Target, string Expected) : ConditionBody(Text);

/// <summary><c>scene NAME</c>: the active scene.</summary>
public sealed record SceneBody(string Text, string Name) : ConditionBody(Text);

/// <summary><c>timescale V</c>: the global time scale.</summary>
public sealed record TimeScaleBody(string Text, float Value) : ConditionBody(Text);

/// <summary>The kinds of preference values.</summary>
public enum PrefKind
{
    Int,
    Float,
    Text,
}

/// <summary><c>pref int|float|text KEY V</c>: a value of the preference store.</summary>
public sealed record PrefBody(string Text, PrefKind Kind, string Key, string Expected) : ConditionBody(Text)
{
    /// <summary>The expected value of an int preference.</summary>
    public int IntValue { get; init; }

    /// <summary>The expected value of a float preference.</summary>
    public float FloatValue { get; init; }
}

/// <summary><c>field Type.field V</c>: a static field, or a field of the one live instance, compared as invariant text.</summary>
public sealed record FieldBody(string Text, string TypeName, string Field, string Expected) : ConditionBody(Text);

/// <summary><c>event NAME [JSON]</c>: an analytics event reported since the mark (with exactly that parameter JSON).</summary>
public sealed record EventBody(string Text, string Name, string? Json) : ConditionBody(Text);

/// <summary><c>log "TEXT"</c>: a log line written since the mark contains TEXT.</summary>
public sealed record LogBody(string Text, string Expected) : ConditionBody(Text);

/// <summary><c>banner 1|2|mrec shown|hidden</c>.</summary>
public sealed record BannerBody(string Text, BannerSlot Slot, bool Shown) : ConditionBody(Text);

/// <summary><c>ad showing interstitial|rewarded|appopen|none</c>.</summary>
public sealed record AdShowingBody(string Text, FullScreenAd Ad) : ConditionBody(Text);

/// <summary><c>url</c> (some address was opened since the mark) or <c>url "URL"</c> (the last address opened).</summary>
public sealed record UrlBody(string Text, string? Url) : ConditionBody(Text);

/// <summary><c>quit</c>: the game has asked to quit.</summary>
public sealed record QuitBody(string Text) : ConditionBody(Text);
