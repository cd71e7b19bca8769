namespace Sidestep.Platform.Animation;

/// <summary>What an <see cref="Animator"/> leaves out while its object cannot be seen.</summary>
public enum AnimatorCullingMode
{
    /// <summary>The pose is written every frame, seen or not: for models whose parts game code reads or moves.</summary>
    AlwaysAnimate,

    /// <summary>
    /// While the object's bounds (its renderers, grown for the motions' reach and the reach of
    /// their ground shadows) lie outside the view
    /// of the current camera, the pose is neither sampled nor written; time, the states, their
    /// blends and the parameters still advance, so the first frame in view shows the pose an
    /// animator that never stopped would show.
    /// </summary>
    CullUpdateTransforms,
}
