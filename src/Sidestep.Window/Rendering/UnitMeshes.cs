using Sidestep.Platform.Rendering;

namespace Sidestep.Window.Rendering;

/// <summary>
/// The unit meshes every 3D view starts with: each shape at each of its levels of detail, the
/// usual capsule and the plane. Their vertices are worked out once per process on a worker thread,
/// begun while the window opens (<see cref="Begin"/>), so making the renderer only uploads them.
/// </summary>
internal static class UnitMeshes
{
    private static readonly Lazy<Task<Set>> Made = new(static () => Task.Run(Build));

    /// <summary>The shapes' meshes in drawing order (shape, then level), the capsule of height twice its width at full detail, and the plane.</summary>
    internal sealed record Set((Shape Shape, int Level, MeshBuilder Mesh)[] Shapes, MeshBuilder Capsule, MeshBuilder Plane);

    /// <summary>Starts working the meshes out, if not begun.</summary>
    public static void Begin() => _ = Made.Value;

    /// <summary>The meshes, waited for if they are still being worked out. Uploading reads them only, so every renderer of the process uses the same.</summary>
    public static Set Get() => Made.Value.GetAwaiter().GetResult();

    private static Set Build()
    {
        var shapes = new List<(Shape, int, MeshBuilder)>();
        foreach (var shape in Enum.GetValues<Shape>())
        {
            if (shape == Shape.Capsule)
            {
                continue;
            }

            var levels = ShapeGeometry.HasLowDetail(shape) ? ShapeGeometry.DetailLevels : 1;
            for (var level = 0; level < levels; level++)
            {
                shapes.Add((shape, level, ShapeGeometry.Build(shape, level)));
            }
        }

        return new Set(shapes.ToArray(), ShapeGeometry.Capsule(2f, 0), ShapeGeometry.Plane());
    }
}
