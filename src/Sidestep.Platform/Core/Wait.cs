namespace Sidestep.Platform.Core;

/// <summary>What a delayed sequence waits for before it resumes.</summary>
public enum WaitKind : byte
{
    /// <summary>Resume in the next frame's sequence pass.</summary>
    NextFrame,

    /// <summary>Resume after a number of seconds of game (scaled) time.</summary>
    GameSeconds,

    /// <summary>Resume after a number of seconds of real (unscaled) time.</summary>
    RealSeconds,

    /// <summary>Resume at the end of the frame, after drawing.</summary>
    EndOfFrame,

    /// <summary>Resume in the first sequence pass where the condition holds (tested once per frame).</summary>
    Until,

    /// <summary>Resume in the first sequence pass where the condition no longer holds.</summary>
    While,

    /// <summary>Resume once another sequence has ended.</summary>
    Sequence,
}

/// <summary>
/// A wait yielded by a delayed sequence: <c>yield return Wait.Seconds(2);</c>. A value type, so
/// yielding it from an <see cref="IEnumerator{T}"/> of waits allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? condition, Sequence? other)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Other = other;
    }

    public WaitKind Kind { get; }

    public double Amount { get; }

    public Func<bool>? Condition { get; }

    public Sequence? Other { get; }

    /// <summary>Resume next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume at the end of this frame (or of the next one, when yielded at the end of a frame).</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);

    /// <summary>Resume after <paramref name="seconds"/> of game time; stands still at time scale 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null, null);

    /// <summary>Resume after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume when <paramref name="condition"/> holds, tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume when <paramref name="condition"/> stops holding, tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume once <paramref name="sequence"/> has ended (at once when it is null or over).</summary>
    public static Wait For(Sequence? sequence) => new(WaitKind.Sequence, 0, null, sequence);
}
