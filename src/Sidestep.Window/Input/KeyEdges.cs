namespace Sidestep.Window.Input;

/// <summary>What a key did between two polls, from its state at each and whether the window's event queue holds a press of it.</summary>
internal enum KeyEdge
{
    None,
    Down,
    Up,

    /// <summary>Pressed and released again before the poll: one press, then its release.</summary>
    Tap,

    /// <summary>Released and pressed again before the poll: a release, then a new press.</summary>
    Retap,
}

internal static class KeyEdges
{
    /// <summary>
    /// The edges to report for a key that was <paramref name="wasDown"/> at the last poll and is
    /// <paramref name="isDown"/> now, where <paramref name="queuedPress"/> says a press of it came in
    /// between: a quick tap that is over by the time of the poll still counts, once.
    /// </summary>
    public static KeyEdge Between(bool wasDown, bool isDown, bool queuedPress) => (wasDown, isDown) switch
    {
        (false, true) => KeyEdge.Down,
        (true, false) => KeyEdge.Up,
        (false, false) => queuedPress ? KeyEdge.Tap : KeyEdge.None,
        _ => queuedPress ? KeyEdge.Retap : KeyEdge.None,
    };
}
