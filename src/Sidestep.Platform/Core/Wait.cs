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
/// <remarks>
/// It holds one reference (the condition or the sequence waited for) and one 64-bit word (the kind
/// in the low byte, the seconds as a float in the high half). A struct of that shape comes back
/// from the iterator's <c>Current</c> in two registers; a larger one is copied through memory,
/// which cost more than resuming the sequence itself. Seconds are kept to float precision.
/// </remarks>
public readonly struct Wait
{
    private readonly object? _target;
    private readonly long _packed;

    private Wait(WaitKind kind, double amount, object? target)
    {
        _target = target;
        _packed = ((long)BitConverter.SingleToUInt32Bits((float)amount) << 32) | (byte)kind;
    }

    public WaitKind Kind => (WaitKind)(byte)_packed;

    /// <summary>Seconds to wait, for the two timed kinds.</summary>
    public double Amount => BitConverter.UInt32BitsToSingle((uint)(_packed >>> 32));

    /// <summary>The condition of an <see cref="WaitKind.Until"/> or <see cref="WaitKind.While"/> wait.</summary>
    public Func<bool>? Condition => Kind is WaitKind.Until or WaitKind.While ? (Func<bool>?)_target : null;

    /// <summary>The sequence a <see cref="WaitKind.Sequence"/> wait waits for.</summary>
    public Sequence? Other => Kind == WaitKind.Sequence ? (Sequence?)_target : null;

    /// <summary>The condition or the sequence, whichever the kind holds.</summary>
    internal object? Target => _target;

    /// <summary>Not a wait a sequence can yield: the kind of a sequence that is no longer running, and of <see cref="Ended"/>.</summary>
    internal const WaitKind Over = (WaitKind)byte.MaxValue;

    /// <summary>What resuming a sequence gives when its code has run to its end.</summary>
    internal static Wait Ended => new(Over, 0, null);

    /// <summary>Resume next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume at the end of this frame (or of the next one, when yielded at the end of a frame).</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Resume after <paramref name="seconds"/> of game time; stands still at time scale 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Resume after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume when <paramref name="condition"/> holds, tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume when <paramref name="condition"/> stops holding, tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once <paramref name="sequence"/> has ended (at once when it is null or over).</summary>
    public static Wait For(Sequence? sequence) => new(WaitKind.Sequence, 0, sequence);
}
