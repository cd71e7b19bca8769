namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// The countdown's texts for every whole second from 0 to <see cref="MaxSeconds"/>, made once so
/// that a counting overlay never builds a string in the frame loop.
/// </summary>
internal sealed class CountdownTexts
{
    public const int MaxSeconds = 30;

    private readonly string[] _texts = new string[MaxSeconds + 1];

    public CountdownTexts(string prefix)
    {
        for (var i = 0; i <= MaxSeconds; i++)
        {
            _texts[i] = prefix + i.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static CountdownTexts Close { get; } = new("Close in ");

    public static CountdownTexts Reward { get; } = new("Reward in ");

    /// <summary>The text for <paramref name="seconds"/> left, held to the cached range.</summary>
    public string For(int seconds) => _texts[Math.Clamp(seconds, 0, MaxSeconds)];

    /// <summary>
    /// A countdown whose time left is within this of zero has ended: real time adds up frame by
    /// frame, so the end of a whole number of seconds can land a hair short.
    /// </summary>
    public const double Slack = 1e-6;

    /// <summary>True when a countdown with <paramref name="remaining"/> seconds left has ended.</summary>
    public static bool HasEnded(double remaining) => remaining <= Slack;

    /// <summary>Whole seconds shown for <paramref name="remaining"/> seconds left: 5, 4, ... 1 while it runs, 0 once it has ended.</summary>
    public static int ShownSecond(double remaining) => HasEnded(remaining) ? 0 : Math.Max(1, (int)Math.Ceiling(remaining - Slack));
}
