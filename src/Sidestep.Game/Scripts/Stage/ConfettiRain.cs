using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Confetti over the complete panel: the child pieces (small images) fall from the top of the
/// canvas, swaying, and start again from the top when they leave the bottom. Each piece falls at
/// its own speed from its own place, so the shower looks random without any random choice.
/// It runs in real time, so it falls even while the game is paused; under a full-screen ad, which
/// holds the whole game still, it stands still too.
/// </summary>
public sealed class ConfettiRain : Behaviour
{
    /// <summary>Canvas units per second of the slowest piece.</summary>
    public float fallSpeed = 160f;

    /// <summary>Height of the canvas area the pieces fall through.</summary>
    public float height = 760f;

    private readonly List<UiRect> _pieces = new();
    private readonly List<Vector2> _starts = new();
    private float _time;

    protected override void OnCreate()
    {
        foreach (var child in GameObject.Children)
        {
            var rect = child.GetComponent<UiRect>();
            if (rect is not null)
            {
                _pieces.Add(rect);
                _starts.Add(rect.position);
            }
        }
    }

    protected override void OnEnable() => _time = 0f;

    protected override void OnUpdate()
    {
        if (Time.Covered)
        {
            return;
        }

        _time += Time.UnscaledDeltaTime;
        for (var i = 0; i < _pieces.Count; i++)
        {
            var start = _starts[i];
            var speed = fallSpeed * (1f + (0.37f * (i % 5)));
            var y = (start.Y + (_time * speed)) % height;
            var x = start.X + (18f * MathF.Sin((_time * (1.5f + (0.2f * (i % 3)))) + i));
            _pieces[i].position = new Vector2(x, y - 40f);
        }
    }
}
