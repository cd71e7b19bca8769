/*
 * Moves rigid bodies through one step of length h and then separates them from what they overlap.
 * IntegrateBodies advances every body, while ResolveBody handles one body, gathering nearby slots
 * for each of its colliders and passing each overlap to PushBody or, against another body,
 * PushPair. The gathered slots live in a single buffer that the sphere casts and character motors
 * also use. Each Gather overwrites it, so a result must be used up before the next one starts.
 */
using System.Numerics;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Rigid bodies: integration (gravity, pending forces, drag as linear damping, velocity, turning)
/// and pushing bodies out of the ground, static solids and each other. Between two bodies the
/// push and the exchanged impulse are shared by inverse mass; a kinematic body counts as infinitely
/// heavy. Character motors do not push bodies (they are pushed out of them instead).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A push whose normal has a Y above this counts as standing; 0.6 corresponds to slopes of up
    /// to about 53 degrees.
    /// </summary>
    private const float GroundedNormalY = 0.6f;

    /// <summary>
    /// Only the first _candidateCount entries are valid; the rest are left from earlier queries.
    /// The array grows when full and is kept for reuse.
    /// </summary>
    private int[] _candidates = new int[64];
    private int _candidateCount;

    private void IntegrateBodies(float h)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var t = body.Transform;
            // Kinematic bodies follow their set velocities alone: no gravity, pending
            // acceleration, drag or angular damping.
            if (body.isKinematic)
            {
                if (body.velocity != Vector3.Zero)
                {
                    t.Position += body.velocity * h;
                }

                Turn(body, h, damp: false);
                continue;
            }

            var v = body.velocity;
            if (body.useGravity)
            {
                v += Gravity * h;
            }

            v += body.PendingAcceleration * h;
            if (body.drag > 0f)
            {
                // This form stays between 0 and 1 however large drag × h gets, so drag cannot
                // reverse the velocity. With drag 2 and h 0.02 the factor is 1 / 1.04, about 0.96.
                v *= 1f / (1f + (body.drag * h));
            }

            // The position uses the velocity already updated in this step, not the one the step
            // began with.
            body.velocity = v;
            if (v != Vector3.Zero)
            {
                t.Position += v * h;
            }

            Turn(body, h, damp: true);
        }
    }

    private static void Turn(Rigidbody body, float h, bool damp)
    {
        var w = body.angularVelocity;
        // The zero test also protects the division by speed below. A frozen body keeps its angular
        // velocity, undamped.
        if (body.freezeRotation || w == Vector3.Zero)
        {
            return;
        }

        var speed = w.Length();
        var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * h);
        // Concatenate applies the turn after the current rotation, so the angular velocity is
        // about world axes.
        body.Transform.Rotation = Quaternion.Concatenate(body.Transform.Rotation, turn);
        if (damp && body.angularDrag > 0f)
        {
            body.angularVelocity = w * (1f / (1f + (body.angularDrag * h)));
        }
    }

    private void ResolveBody(Rigidbody body)
    {
        body.isGrounded = false;
        var colliders = body.Colliders;
        // A push out of one solid can lead into another, so the colliders are tested again, up to
        // three times, until a pass pushes nothing.
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var pushed = false;
            for (var c = 0; c < colliders.Count; c++)
            {
                var col = colliders[c];
                if (col.isTrigger || col.Slot < 0 || col is HeightFieldCollider)
                {
                    continue;
                }

                var shape = col.BuildShape();
                for (var g = 0; g < _grounds.Count; g++)
                {
                    if (_grounds[g].Penetration(shape, out var n, out var d) && d > 1e-5f)
                    {
                        PushBody(body, n, d);
                        // The shape is a snapshot; without rebuilding it, the next test would use
                        // the position before the push and push again for depth already resolved.
                        shape = col.BuildShape();
                        pushed = true;
                    }
                }

                Gather(_solidHash, shape.Bounds());
                for (var k = 0; k < _candidateCount; k++)
                {
                    if (Narrowphase.Penetration(shape, _shapes[_candidates[k]], out var n, out var d) && d > 1e-5f)
                    {
                        PushBody(body, n, d);
                        shape = col.BuildShape();
                        pushed = true;
                    }
                }

                if (_bodies.Count < 2)
                {
                    continue;
                }

                // The margin also admits bodies slightly out of reach by their stored bounds. The
                // exact test builds the other shape anew, because an earlier PushPair may have
                // moved that body.
                Gather(_mobileGrid, shape.Bounds().Expanded(0.1f));
                for (var k = 0; k < _candidateCount; k++)
                {
                    var other = _slots[_candidates[k]];
                    var otherBody = other?.attachedRigidbody;
                    if (other is null || otherBody is null || otherBody == body || other.isTrigger)
                    {
                        continue;
                    }

                    if (Narrowphase.Penetration(shape, other.BuildShape(), out var n, out var d) && d > 1e-5f)
                    {
                        PushPair(body, otherBody, n, d);
                        shape = col.BuildShape();
                        pushed = true;
                    }
                }
            }

            if (!pushed)
            {
                break;
            }
        }
    }

    private static void PushBody(Rigidbody body, Vector3 normal, float depth)
    {
        body.Transform.Position += normal * depth;
        var vn = Vector3.Dot(body.velocity, normal);
        if (vn < 0f)
        {
            // Cancels the inward speed and returns a share of it. With vn = -4 and bounciness 0.5,
            // 6 is added along the normal, leaving 2 outward; motion along the surface is
            // unchanged.
            body.velocity -= normal * (vn * (1f + Math.Clamp(body.bounciness, 0f, 1f)));
        }

        if (normal.Y > GroundedNormalY)
        {
            body.isGrounded = true;
        }
    }

    private static void PushPair(Rigidbody a, Rigidbody b, Vector3 normal, float depth)
    {
        var ia = a.InverseMass;
        var ib = b.InverseMass;
        var total = ia + ib;
        // Two infinitely heavy bodies cannot share a push, and the divisions below would be by
        // zero.
        if (total <= 0f)
        {
            return;
        }

        // Each body moves by its share of the inverse mass: with 1 for a and 0.25 for b, a takes
        // 80% of the depth and b 20%.
        a.Transform.Position += normal * (depth * ia / total);
        if (ib > 0f)
        {
            b.Transform.Position -= normal * (depth * ib / total);
        }

        var approach = Vector3.Dot(a.velocity - b.velocity, normal);
        if (approach < 0f)
        {
            var e = Math.Clamp(MathF.Max(a.bounciness, b.bounciness), 0f, 1f);
            // Impulse that turns the approach speed into the bounce speed. With approach -2, e = 0
            // and inverse masses 1 and 0.25, j is 1.6: a gains 1.6, b loses 0.4, and the relative
            // speed becomes 0.
            var j = -(1f + e) * approach / total;
            a.velocity += normal * (j * ia);
            b.velocity -= normal * (j * ib);
        }

        if (normal.Y > GroundedNormalY)
        {
            // Only a is marked, since an upward normal means that a rests on b.
            a.isGrounded = true;
        }
    }

    /// <summary>Fills the candidate buffer with the slots of <paramref name="hash"/> whose bounds meet <paramref name="box"/>.</summary>
    private void Gather(SpatialHash hash, in Aabb box)
    {
        _candidateCount = 0;
        var visitor = new GatherVisitor { World = this, Box = box };
        hash.Query(box, ref visitor);
    }

    /// <summary>Fills the candidate buffer with the moving colliders whose bounds meet <paramref name="box"/>.</summary>
    private void Gather(CellGrid grid, in Aabb box)
    {
        _candidateCount = 0;
        var visitor = new GatherVisitor { World = this, Box = box };
        grid.Query(box, ref visitor);
    }

    /// <summary>
    /// Appends without looking for duplicates, so a slot visited twice is listed twice.
    /// </summary>
    private void AddCandidate(int slot)
    {
        if (_candidateCount == _candidates.Length)
        {
            Array.Resize(ref _candidates, _candidates.Length * 2);
        }

        _candidates[_candidateCount++] = slot;
    }

    private struct GatherVisitor : IHashVisitor, IGridVisitor
    {
        public PhysicsWorld World;
        public Aabb Box;

        // The bounds as they are now, not the grid's copy: a shape may have been rebuilt since the grid was.
        public void Visit(in GridEntry entry) => Visit(entry.Slot);

        /// <summary>
        /// Both kinds of query end here, and slots whose current bounds miss the box are dropped
        /// before any exact test.
        /// </summary>
        public void Visit(int slot)
        {
            if (World._bounds[slot].Overlaps(Box))
            {
                World.AddCandidate(slot);
            }
        }
    }
}
