namespace Sidestep.Platform.Physics;

/// <summary>
/// A component that moves its object by itself (rigid bodies, character motors, navigation agents,
/// projectiles). Colliders on an object with a live mover, or under one, are mobile: the physics
/// world looks for their trigger contacts every step. A mover tells the world when it becomes live
/// or stops being live, through <see cref="PhysicsWorld.RefreshMovers"/>.
/// </summary>
public interface IMover
{
}

/// <summary>Code that runs at every physics sub-step, before bodies move (vehicle drive, projectiles).</summary>
public interface IPhysicsStepListener
{
    /// <summary>One sub-step of <paramref name="dt"/> seconds of game time.</summary>
    void OnPhysicsStep(float dt);
}

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step regardless of mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity regardless of mass.</summary>
    VelocityChange,
}
