using System.Numerics;
using System.Runtime.CompilerServices;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Rendering;

/// <summary>The primitive shapes the host draws. Each fills the unit box (-0.5..0.5) scaled by the object's scale and <see cref="ShapeRenderer.size"/>.</summary>
public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
    Torus,
    Wedge,
}

/// <summary>Draws one primitive shape with a material at its object's transform.</summary>
public sealed class ShapeRenderer : PlatformComponent
{
    /// <summary>
    /// How far beyond a shape its ground shadow can reach: the highest lift that still casts one (6)
    /// and the sun's slide. A shape this near the view may show its shadow in it.
    /// </summary>
    public const float ShadowReach = 9f;

    public Shape shape = Shape.Box;

    /// <summary>Size of the shape in local units, before the object's scale.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local units.</summary>
    public Vector3 center;

    /// <summary>The material shared with other renderers (set by the scene file by name).</summary>
    public Material? material;

    public bool castShadows = true;

    /// <summary>
    /// A flat shape (a shadow disc) drawn laid on the ground under it, tilted to its slope and
    /// clear of it, while it stands near the ground (<see cref="GroundContact"/>).
    /// </summary>
    public bool onGround;

    /// <summary>The material this renderer draws with; <see cref="OwnMaterial"/> gives it its own copy first.</summary>
    public Material Material => material ??= RenderWorld.DefaultMaterial;

    /// <summary>Replaces the shared material with this renderer's own copy, so changes touch only it.</summary>
    public Material OwnMaterial()
    {
        if (!_ownsMaterial)
        {
            material = Material.Clone();
            _ownsMaterial = true;
        }

        return material!;
    }

    private bool _ownsMaterial;

    /// <summary>The matrix from the unit shape to world space.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * Transform.LocalToWorld;

    internal override void OnLive() => RenderWorld.Of(Engine).Add(this);

    internal override void OnDormant() => RenderWorld.Of(Engine).Remove(this);
}

/// <summary>
/// A height-field ground: a square grid of heights over <see cref="extent"/> metres centred on its
/// object, shaped from a few authored hills over a base level, coloured by height (wet sand, sand,
/// grass). Physics reads the same heights.
/// </summary>
public sealed class Terrain : PlatformComponent
{
    public float extent = 200f;
    public int resolution = 128;
    public float baseHeight;
    public float waterLevel = -0.2f;

    /// <summary>Hills: x, z (world, relative to the object), radius, height.</summary>
    public List<Vector4> hills = new();

    public Ui.Color sandColor = new(0.95f, 0.86f, 0.62f);
    public Ui.Color grassColor = new(0.45f, 0.75f, 0.35f);
    public Ui.Color wetSandColor = new(0.82f, 0.72f, 0.5f);

    /// <summary>Height above which the ground turns to grass.</summary>
    public float grassHeight = 1.2f;

    /// <summary>Changes when the heights change.</summary>
    public int Version { get; private set; }

    /// <summary>Ground height at a world x/z (the object's height added).</summary>
    public float HeightAt(float worldX, float worldZ) => HeightAt(Transform.Position, worldX, worldZ);

    /// <summary>
    /// Ground height at a world x/z with the ground's object at <paramref name="origin"/>: for work
    /// on worker threads, which takes the position once on the engine's thread and never touches
    /// the transform itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HeightAt(Vector3 origin, float worldX, float worldZ)
    {
        var x = worldX - origin.X;
        var z = worldZ - origin.Z;
        var h = baseHeight;
        for (var i = 0; i < hills.Count; i++)
        {
            var hill = hills[i];
            var dx = x - hill.X;
            var dz = z - hill.Y;
            var r = MathF.Max(0.01f, hill.Z);
            var d2 = ((dx * dx) + (dz * dz)) / (r * r);
            if (d2 < 1f)
            {
                var t = 1f - d2;
                h += hill.W * t * t * (3f - (2f * t));
            }
        }

        return origin.Y + h;
    }

    /// <summary>True when the world point lies over the ground's square.</summary>
    public bool Covers(float worldX, float worldZ)
    {
        var origin = Transform.Position;
        var half = extent / 2f;
        return MathF.Abs(worldX - origin.X) <= half && MathF.Abs(worldZ - origin.Z) <= half;
    }

    /// <summary>Marks the heights changed: the drawn mesh is built again and ground fed from this terrain is sampled again.</summary>
    public void Changed()
    {
        Version++;
        var grounds = new List<Physics.HeightFieldCollider>();
        GameObject.GetComponentsInChildren(grounds, includeInactive: true);
        foreach (var ground in grounds)
        {
            if (ground.fromTerrain)
            {
                ground.SyncShape();
            }
        }
    }

    internal override void OnLive() => RenderWorld.Of(Engine).Add(this);

    internal override void OnDormant() => RenderWorld.Of(Engine).Remove(this);
}
