using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// A loading animation: a row of dots that bounce one after the other and an optional bar that
/// fills over <see cref="fillSeconds"/> of game time (the splash delay), then keeps a gentle shine.
/// The dots move in real time, so they keep moving while game time stands still, except under a
/// full-screen ad, which holds the whole game still: they go on from where they stood.
/// </summary>
public sealed class LoadingAnimation : Behaviour
{
    /// <summary>The dots, left to right.</summary>
    public List<UiRect?> dots = new();

    /// <summary>How far (canvas units) a dot jumps.</summary>
    public float bounceHeight = 14f;

    /// <summary>Seconds of one bounce cycle of the whole row.</summary>
    public float period = 1.2f;

    /// <summary>The bar filled from the left; may be none.</summary>
    public UiImage? bar;

    /// <summary>Game seconds the bar takes to fill.</summary>
    public float fillSeconds = 2.5f;

    private Vector2[] _rest = [];
    private double _startGame;
    private double _startReal;

    protected override void OnStart()
    {
        _rest = new Vector2[dots.Count];
        for (var i = 0; i < dots.Count; i++)
        {
            _rest[i] = dots[i]?.position ?? default;
        }

        _startGame = Time.GameTime;
        _startReal = Time.UncoveredTime;
        if (bar is not null)
        {
            bar.fillAmount = 0f;
        }
    }

    protected override void OnUpdate()
    {
        // Real time the game is in view: the dots move while the game is paused, and stand still under a full-screen ad.
        var t = (float)(Time.UncoveredTime - _startReal);
        var cycle = MathF.Max(0.1f, period);
        for (var i = 0; i < dots.Count && i < _rest.Length; i++)
        {
            var dot = dots[i];
            if (dot is null)
            {
                continue;
            }

            // Each dot lifts during its share of the cycle and rests for the remainder.
            var phase = ((t / cycle) - (i * 0.18f)) % 1f;
            if (phase < 0f)
            {
                phase += 1f;
            }

            var lift = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0f;
            dot.position = _rest[i] - new Vector2(0f, lift * bounceHeight);
        }

        if (bar is not null)
        {
            var elapsed = (float)(Time.GameTime - _startGame);
            bar.fillAmount = fillSeconds > 0f ? Math.Clamp(elapsed / fillSeconds, 0f, 1f) : 1f;
        }
    }
}
