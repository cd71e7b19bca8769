namespace Sidestep.Platform.Core;

/// <summary>
/// The engine's clocks. Game time advances by the real frame time multiplied by the global time
/// scale (and standing still at scale 0, or while the game is covered); real time always advances
/// by the real frame time.
/// </summary>
public sealed class Clock
{
    /// <summary>The longest step game time takes in one frame, so a stalled frame does not jump the world.</summary>
    public const float MaxGameStep = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game (scaled) time since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Seconds of real (unscaled) time since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game time as a float, for behaviours that store time stamps.</summary>
    public float Time => (float)GameTime;

    /// <summary>Real time as a float.</summary>
    public float RealtimeSinceStartup => (float)RealTime;

    /// <summary>Game seconds that the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds that the current frame advanced.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames started since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The global time scale; 0 stops game time. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>
    /// True in a frame that began while something covered the whole game (a full-screen ad, see
    /// <see cref="IGameCover"/>): its game step is zero whatever <see cref="TimeScale"/> says, and
    /// the time scale itself is left as the game set it, so game time runs again as it was the
    /// first frame after the cover has gone.
    /// </summary>
    public bool Covered { get; private set; }

    /// <summary>The frame rate the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double realDelta, bool covered = false)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        FrameCount++;
        RealTime += realDelta;
        UnscaledDeltaTime = (float)realDelta;
        Covered = covered;
        DeltaTime = covered ? 0f : Math.Min((float)realDelta, MaxGameStep) * _timeScale;
        GameTime += DeltaTime;
    }
}
