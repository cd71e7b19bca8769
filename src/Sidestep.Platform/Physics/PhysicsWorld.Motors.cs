using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Character motors: walking relative to the camera, turning, jumping, gravity, water edges,
/// pushing out of solids, the ground and rigid bodies, and staying on the ground over small drops.
/// </summary>
public sealed partial class PhysicsWorld
{
    private bool _sharedJump;
    private Vector2 _joystick;

    /// <summary>The walk input shared by every character motor that uses it (the host sets it from the joystick or the keys).</summary>
    public Vector2 WalkInput { get; set; }

    /// <summary>When true (the default) the shown on-screen joystick, which the keys, the stick and the pointer drive, adds to the shared walk input.</summary>
    public bool FollowJoystick { get; set; } = true;

    /// <summary>Makes every standing character motor that uses the shared input jump at the next step.</summary>
    public void RequestJump() => _sharedJump = true;

    private void StepMotor(CharacterMotor m, float h)
    {
        var t = m.Transform;
        var start = t.Position;
        var wasGrounded = m.isGrounded;
        var startedGrounded = wasGrounded;

        var input = m.useSharedInput ? m.move + WalkInput + _joystick : m.move;
        if (input.LengthSquared() > 1f)
        {
            input = Vector2.Normalize(input);
        }

        CameraAxes(m.cameraTransform, out var forward, out var right);
        var walk = ((right * input.X) + (forward * input.Y)) * m.moveSpeed;
        if (walk.LengthSquared() > 1e-6f)
        {
            t.TurnToward(walk, m.turnSpeed * h);
        }

        var lunge = m.TakeLunge(h);
        if (lunge > 0f)
        {
            var facing = t.Forward;
            facing.Y = 0f;
            if (facing.LengthSquared() > 1e-8f)
            {
                walk += Vector3.Normalize(facing) * lunge;
            }
        }

        var vy = m.VerticalSpeed;
        var jumped = false;
        if ((m.JumpRequested || (_sharedJump && m.useSharedInput)) && wasGrounded)
        {
            vy = m.jumpSpeed;
            m.ConsumeJump();
            wasGrounded = false;
            jumped = true;
        }

        vy += Gravity.Y * m.gravityScale * h;

        var next = start + (walk * h);
        if (!float.IsNegativeInfinity(m.waterLevel) && walk != Vector3.Zero)
        {
            next = KeepOutOfWater(m, start, next);
        }

        var planned = next;
        next.Y += vy * h;
        t.Position = next;

        var grounded = PushOutMotor(m, ref vy);
        if (!grounded && wasGrounded && vy <= 0f && m.groundSnap > 0f)
        {
            var before = t.Position;
            t.Position = before - new Vector3(0f, m.groundSnap, 0f);
            var snapSpeed = vy;
            if (PushOutMotor(m, ref snapSpeed))
            {
                grounded = true;
                vy = 0f;
            }
            else
            {
                t.Position = before;
            }
        }

        if (!float.IsNegativeInfinity(m.waterLevel))
        {
            var end = t.Position;
            if ((end.X != planned.X || end.Z != planned.Z) && IsWater(m, start, end))
            {
                // Pushed off a steep bank toward the water: keep the planned step, on the shore.
                var y = end.Y;
                var feet = m.center.Y - (m.height * 0.5f);
                if (TryGetGroundHeight(planned.X, planned.Z, out var shore) && y + feet < shore)
                {
                    y = shore - feet;
                }

                t.Position = new Vector3(planned.X, y, planned.Z);
            }
        }

        var fallSpeed = -MathF.Min(0f, m.VerticalSpeed);
        if (grounded && vy < 0f)
        {
            vy = 0f;
        }

        m.VerticalSpeed = vy;
        m.isGrounded = grounded;
        m.velocity = (t.Position - start) / h;
        if (jumped)
        {
            m.RaiseJumped();
        }

        m.TrackGround(startedGrounded, grounded, fallSpeed, h);
    }

    /// <summary>Forward and right on the ground from the camera's yaw (world −Z and +X without a camera).</summary>
    private static void CameraAxes(Transform? camera, out Vector3 forward, out Vector3 right)
    {
        forward = -Vector3.UnitZ;
        if (camera is not null)
        {
            var f = camera.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f)
            {
                // Looking straight down or up: the camera's up gives the heading.
                f = camera.Up * (camera.Forward.Y < 0f ? 1f : -1f);
                f.Y = 0f;
            }

            if (f.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(f);
            }
        }

        right = Vector3.Cross(forward, Vector3.UnitY);
    }

    /// <summary>The walk step, cut back along each axis so that the character does not step into water.</summary>
    private Vector3 KeepOutOfWater(CharacterMotor m, Vector3 from, Vector3 to)
    {
        if (!IsWater(m, from, to))
        {
            return to;
        }

        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (!IsWater(m, from, alongX))
        {
            return alongX;
        }

        var alongZ = new Vector3(from.X, to.Y, to.Z);
        return IsWater(m, from, alongZ) ? new Vector3(from.X, to.Y, from.Z) : alongZ;
    }

    private bool IsWater(CharacterMotor m, Vector3 from, Vector3 to)
    {
        // What lies under the feet counts, not only the ground: a pier's deck over the sea is dry.
        var reach = from.Y + m.center.Y - (m.height * 0.5f) + m.groundSnap + 0.05f;
        if (!TryGetSurfaceHeight(to.X, to.Z, reach, out var ground) || ground >= m.waterLevel)
        {
            return false;
        }

        // Already standing in water: any step that does not go deeper is allowed, so the character can wade out.
        return !TryGetSurfaceHeight(from.X, from.Z, reach, out var here) || ground <= here;
    }

    /// <summary>Pushes the motor out of what it touches; true when something below holds it up.</summary>
    private bool PushOutMotor(CharacterMotor m, ref float vy)
    {
        var t = m.Transform;
        var minGroundY = MathF.Cos(Math.Clamp(m.slopeLimit, 0f, 89f) * (MathF.PI / 180f));
        var grounded = false;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var pushed = false;
            var shape = m.BuildShape();
            for (var g = 0; g < _grounds.Count; g++)
            {
                if (_grounds[g].Penetration(shape, out var n, out var d) && d > 1e-5f)
                {
                    grounded |= PushMotor(t, n, d, minGroundY, ref vy);
                    shape = m.BuildShape();
                    pushed = true;
                }
            }

            Gather(_solidHash, shape.Bounds());
            for (var k = 0; k < _candidateCount; k++)
            {
                if (Narrowphase.Penetration(shape, _shapes[_candidates[k]], out var n, out var d) && d > 1e-5f)
                {
                    grounded |= PushMotor(t, n, d, minGroundY, ref vy);
                    shape = m.BuildShape();
                    pushed = true;
                }
            }

            if (_bodies.Count > 0)
            {
                Gather(_mobileGrid, shape.Bounds().Expanded(0.1f));
                for (var k = 0; k < _candidateCount; k++)
                {
                    var other = _slots[_candidates[k]];
                    if (other is null || other.attachedRigidbody is null || other.isTrigger || other.MoverRoot == m.MoverRoot)
                    {
                        continue;
                    }

                    if (Narrowphase.Penetration(shape, other.BuildShape(), out var n, out var d) && d > 1e-5f)
                    {
                        grounded |= PushMotor(t, n, d, minGroundY, ref vy);
                        shape = m.BuildShape();
                        pushed = true;
                    }
                }
            }

            if (!pushed)
            {
                break;
            }
        }

        return grounded;
    }

    private static bool PushMotor(Transform t, Vector3 n, float depth, float minGroundY, ref float vy)
    {
        if (n.Y > minGroundY)
        {
            // Standing on it: lift straight up, so that the character does not creep down slopes.
            t.Position += new Vector3(0f, depth / n.Y, 0f);
            if (vy < 0f)
            {
                vy = 0f;
            }

            return true;
        }

        t.Position += n * depth;
        if (n.Y < -0.5f && vy > 0f)
        {
            vy = 0f;
        }

        return false;
    }
}
