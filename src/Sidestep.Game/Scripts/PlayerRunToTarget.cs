using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Moves a character straight toward <see cref="target"/> every frame at <see cref="moveSpeed"/>,
/// turning smoothly to face where it goes. No path finding, gravity or obstacles, and no arrival
/// radius: near the target each full step carries the character past it and back.
/// </summary>
public sealed class PlayerRunToTarget : Behaviour
{
    /// <summary>What to run toward; with none the character stands still.</summary>
    public Transform? target;

    /// <summary>World units per second.</summary>
    public float moveSpeed = 5f;

    protected override void OnUpdate()
    {
        if (target is null)
        {
            return;
        }

        var self = Transform;
        var toTarget = target.Position - self.Position;
        var length = toTarget.Length();
        var direction = length > 0.00001f ? toTarget / length : Vector3.Zero;
        var dt = Time.DeltaTime;
        self.Position += direction * moveSpeed * dt;
        var look = Transform.LookRotation(direction, Vector3.UnitY);
        self.Rotation = Quaternion.Slerp(self.Rotation, look, dt * 5f);
    }
}
