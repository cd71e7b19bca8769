using System.Numerics;

using Sidestep.Platform.Animation;
using static Sidestep.Game.Animation.CreatureParts;

namespace Sidestep.Game.Animation;

/// <summary>
/// The game's motions: "idle", "walk", "scuttle", "frightened", "wave" and "cut". Each drives
/// the crab's parts and a person's parts where the model has them (see <see cref="CreatureParts"/>).
/// The animator runs the time of walking states faster with the gait (the animated object's speed
/// over the controller's reference speed), so the legs keep pace with the ground.
/// </summary>
public static class CreatureMotions
{
    private const float Tau = MathF.PI * 2f;

    private static readonly int[] LeftLegs = [LegL1, LegL2, LegL3, LegL4];
    private static readonly int[] RightLegs = [LegR1, LegR2, LegR3, LegR4];

    /// <summary>Breathing: the body rises and falls, the claws open and close a little.</summary>
    public static readonly ProceduralMotion Idle = new("idle", Names, static (float t, float gait, ref PoseWriter p) =>
    {
        var s = MathF.Sin(t * Tau * 0.5f);
        p.Shift(Body, new Vector3(0f, 0.01f * s, 0f));
        p.Turn(ClawL, new Vector3(0f, 0f, 3f * s));
        p.Turn(ClawR, new Vector3(0f, 0f, -3f * s));
        p.Turn(Head, new Vector3(2f * s, 0f, 0f));
        p.Turn(ArmL, new Vector3(0f, 0f, 2f * s));
        p.Turn(ArmR, new Vector3(0f, 0f, -2f * s));
    });

    /// <summary>Walking: legs swing and lift in alternating pairs, the body bobs, a person's arms swing against the legs.</summary>
    public static readonly ProceduralMotion Walk = new("walk", Names, static (float t, float gait, ref PoseWriter p) =>
        Stride(t * Tau * 1.5f, 20f, 10f, 0.02f, 0f, ref p));

    /// <summary>The crab's fast sideways run: quicker, wider leg strokes and a swaying body.</summary>
    public static readonly ProceduralMotion Scuttle = new("scuttle", Names, static (float t, float gait, ref PoseWriter p) =>
        Stride(t * Tau * 2.5f, 28f, 14f, 0.03f, 4f, ref p));

    /// <summary>Fright: claws thrown up and trembling, the body shaking.</summary>
    public static readonly ProceduralMotion Frightened = new("frightened", Names, static (float t, float gait, ref PoseWriter p) =>
    {
        var shake = MathF.Sin(t * Tau * 8f);
        var jitter = MathF.Sin(t * Tau * 12f);
        p.Turn(ClawL, new Vector3(0f, 0f, 40f + (5f * shake)));
        p.Turn(ClawR, new Vector3(0f, 0f, -40f - (5f * shake)));
        p.Shift(Body, new Vector3(0.01f * jitter, 0.015f, 0f));
        for (var i = 0; i < 4; i++)
        {
            p.Turn(LeftLegs[i], new Vector3(0f, 0f, 4f * jitter));
            p.Turn(RightLegs[i], new Vector3(0f, 0f, -4f * jitter));
        }

        p.Turn(ArmL, new Vector3(0f, 0f, 150f + (5f * shake)));
        p.Turn(ArmR, new Vector3(0f, 0f, -150f - (5f * shake)));
        p.Turn(Head, new Vector3(-10f, 3f * jitter, 0f));
    });

    /// <summary>Waving: the right claw (or arm) raised and swung.</summary>
    public static readonly ProceduralMotion Wave = new("wave", Names, static (float t, float gait, ref PoseWriter p) =>
    {
        var s = MathF.Sin(t * Tau * 1.5f);
        p.Turn(ClawR, new Vector3(0f, 30f * s, -60f));
        p.Turn(ArmR, new Vector3(0f, 30f * s, -140f));
        p.Shift(Body, new Vector3(0f, 0.01f * MathF.Abs(s), 0f));
    });

    /// <summary>Cutting: the claws snip in turn, like scissors.</summary>
    public static readonly ProceduralMotion Cut = new("cut", Names, static (float t, float gait, ref PoseWriter p) =>
    {
        var s = MathF.Sin(t * Tau * 3f);
        p.Turn(ClawL, new Vector3(0f, 25f * s, 15f));
        p.Turn(ClawR, new Vector3(0f, -25f * s, -15f));
        p.Turn(Body, new Vector3(3f * s, 0f, 0f));
        p.Turn(ArmL, new Vector3(-60f + (20f * s), 0f, 0f));
        p.Turn(ArmR, new Vector3(-60f - (20f * s), 0f, 0f));
    });

    private static void Stride(float phase, float swing, float lift, float bob, float sway, ref PoseWriter p)
    {
        for (var i = 0; i < 4; i++)
        {
            // Neighbouring legs and the two sides run half a stroke apart.
            var left = phase + ((i & 1) * MathF.PI);
            var right = left + MathF.PI;
            p.Turn(LeftLegs[i], new Vector3(0f, swing * MathF.Sin(left), lift * MathF.Max(0f, MathF.Cos(left))));
            p.Turn(RightLegs[i], new Vector3(0f, swing * MathF.Sin(right), -lift * MathF.Max(0f, MathF.Cos(right))));
        }

        var s = MathF.Sin(phase);
        p.Shift(Body, new Vector3(0f, bob * MathF.Abs(MathF.Cos(phase)), 0f));
        p.Turn(Body, new Vector3(0f, 0f, sway * s));
        p.Turn(ClawL, new Vector3(0f, 6f * s, 0f));
        p.Turn(ClawR, new Vector3(0f, -6f * s, 0f));
        p.Turn(LegL, new Vector3(25f * s, 0f, 0f));
        p.Turn(LegR, new Vector3(-25f * s, 0f, 0f));
        p.Turn(ArmL, new Vector3(-20f * s, 0f, 0f));
        p.Turn(ArmR, new Vector3(20f * s, 0f, 0f));
    }
}
