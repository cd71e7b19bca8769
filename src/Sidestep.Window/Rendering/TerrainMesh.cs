using System.Numerics;
using System.Runtime.CompilerServices;
using Sidestep.Platform.Rendering;
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Rendering;

/// <summary>
/// Builds the ground's height-field mesh from <see cref="Terrain.HeightAt"/> in world space, coloured
/// per vertex by height: sand under and at the water's edge darker (wet), dry sand above, grass from
/// the terrain's grass height. A rim beyond the square slopes the ground down under the water, so the
/// world ends in a beach rather than a cliff. Sampling and cutting the tiles run on worker threads,
/// compiled fully optimised at once (they run tens of thousands of times in one go while a scene
/// loads, before tiered compilation would get to them).
/// </summary>
internal static class TerrainMesh
{
    /// <summary>The most cells per side that keep one mesh under 65535 vertices (the rim adds rows).</summary>
    public const int MaxResolution = 216;

    private const float RimFraction = 0.08f;

    /// <summary>Cells per side of one tile of the ground: the tiles outside the view are not drawn (their vertices cost as much as their pixels on a software renderer).</summary>
    public const int TileCells = 24;

    /// <summary>The whole ground as one mesh.</summary>
    public static MeshBuilder Build(Terrain terrain)
    {
        var grid = Sample(terrain, terrain.Transform.Position);
        return Tile(grid, 0, 0, grid.Cells, grid.Cells, out _, out _);
    }

    /// <summary>How many cells a tile's vertex spans at each level of detail: near, middle, far.</summary>
    public static readonly int[] DetailSteps = [1, 2, 4];

    /// <summary>How far a skirt hangs below a tile's edge, hiding the seams between tiles drawn at different detail.</summary>
    private const float SkirtDepth = 1.5f;

    /// <summary>
    /// The ground cut into square tiles of <see cref="TileCells"/> cells, row after row (<c>PerSide</c>
    /// to a row), each with its bounding sphere and one mesh per entry of <see cref="DetailSteps"/>; at
    /// full detail together their surfaces are exactly <see cref="Build"/>. Each mesh's indices hold the
    /// surface first, then a skirt along each edge (see <see cref="TerrainTileMesh"/>), needed only
    /// where the tile beside it is drawn at another detail or there is none.
    /// </summary>
    public static (List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide) BuildTiles(Terrain terrain) => BuildTiles(terrain, terrain.Transform.Position);

    /// <summary>The same with the ground's object at <paramref name="origin"/>, taken on the engine's thread: the build itself can run on any thread.</summary>
    public static (List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide) BuildTiles(Terrain terrain, Vector3 origin)
    {
        var grid = Sample(terrain, origin);
        var perSide = (grid.Cells + TileCells - 1) / TileCells;
        var tiles = new (MeshBuilder[], TerrainTileMesh[], Vector3, float)[perSide * perSide];
        Parallel.For(0, perSide * perSide, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t) =>
        {
            var x0 = t % perSide * TileCells;
            var z0 = t / perSide * TileCells;
            var x1 = Math.Min(x0 + TileCells, grid.Cells);
            var z1 = Math.Min(z0 + TileCells, grid.Cells);
            var meshes = new MeshBuilder[DetailSteps.Length];
            var parts = new TerrainTileMesh[DetailSteps.Length];
            Vector3 center = default;
            float radius = 0;
            for (var d = 0; d < DetailSteps.Length; d++)
            {
                meshes[d] = Tile(grid, x0, z0, x1, z1, out center, out radius, DetailSteps[d]);
                parts[d] = AddSkirts(meshes[d], grid, x0, z0, x1, z1, DetailSteps[d]);
            }

            tiles[t] = (meshes, parts, center, radius + SkirtDepth);
        });

        return ([.. tiles], perSide);
    }

    /// <summary>The grid lines of a tile at a level of detail: every <paramref name="step"/>th, and always the last.</summary>
    private static List<int> Lines(int first, int last, int step)
    {
        var lines = new List<int>();
        for (var i = first; i < last; i += step)
        {
            lines.Add(i);
        }

        lines.Add(last);
        return lines;
    }

    private static TerrainTileMesh AddSkirts(MeshBuilder b, Grid grid, int x0, int z0, int x1, int z1, int step)
    {
        var xs = Lines(x0, x1, step);
        var zs = Lines(z0, z1, step);
        var surface = b.Indices.Count;
        Skirt(b, grid, xs, z0, alongX: true);
        var lowZ = b.Indices.Count;
        Skirt(b, grid, xs, z1, alongX: true);
        var highZ = b.Indices.Count;
        Skirt(b, grid, zs, x0, alongX: false);
        var lowX = b.Indices.Count;
        Skirt(b, grid, zs, x1, alongX: false);
        return new TerrainTileMesh(surface, lowZ, highZ, lowX, b.Indices.Count);
    }

    /// <summary>A strip hanging down from one edge of a tile, with both windings so it shows from either side.</summary>
    private static void Skirt(MeshBuilder b, Grid grid, List<int> along, int fixedLine, bool alongX)
    {
        var start = b.VertexCount;
        foreach (var i in along)
        {
            var k = alongX ? (fixedLine * grid.N) + i : (i * grid.N) + fixedLine;
            var p = grid.Positions[k];
            b.AddVertex(p, grid.Normals[k], grid.Colors[k]);
            b.AddVertex(p - new Vector3(0, SkirtDepth, 0), grid.Normals[k], grid.Colors[k]);
        }

        for (var j = 0; j + 1 < along.Count; j++)
        {
            var top0 = start + (2 * j);
            var top1 = top0 + 2;
            b.AddQuad(top0, top0 + 1, top1 + 1, top1);
            b.AddQuad(top0, top1, top1 + 1, top0 + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static MeshBuilder Tile(Grid grid, int x0, int z0, int x1, int z1, out Vector3 center, out float radius, int step = 1)
    {
        var b = new MeshBuilder();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var xs = Lines(x0, x1, step);
        var zs = Lines(z0, z1, step);
        foreach (var iz in zs)
        {
            foreach (var ix in xs)
            {
                var k = (iz * grid.N) + ix;
                b.AddVertex(grid.Positions[k], grid.Normals[k], grid.Colors[k]);
                min = Vector3.Min(min, grid.Positions[k]);
                max = Vector3.Max(max, grid.Positions[k]);
            }
        }

        var w = xs.Count;
        for (var iz = 0; iz + 1 < zs.Count; iz++)
        {
            for (var ix = 0; ix + 1 < w; ix++)
            {
                var a = (iz * w) + ix;
                b.AddQuad(a, a + 1, a + w + 1, a + w);
            }
        }

        center = (min + max) / 2;
        radius = (max - min).Length() / 2;
        return b;
    }

    private sealed record Grid(int Cells, int N, Vector3[] Positions, Vector3[] Normals, uint[] Colors);

    private static Grid Sample(Terrain terrain, Vector3 origin)
    {
        var resolution = Math.Clamp(terrain.resolution, 2, MaxResolution);
        var half = MathF.Max(0.5f, terrain.extent / 2f);
        var rim = MathF.Max(2f, terrain.extent * RimFraction);
        var rimCells = Math.Max(2, (int)MathF.Ceiling(resolution * RimFraction));
        var cellsPerSide = resolution + (2 * rimCells);
        var full = half + rim;
        var step = 2 * full / cellsPerSide;
        var water = origin.Y + terrain.waterLevel;
        var seabed = water - 1.5f;

        var n = cellsPerSide + 1;
        var heights = new float[n * n];

        // Rows on worker threads: the terrain is only read, its transform not at all (the origin was taken on the engine's thread).
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (iz) =>
        {
            for (var ix = 0; ix < n; ix++)
            {
                var x = origin.X - full + (ix * step);
                var z = origin.Z - full + (iz * step);
                var cx = Math.Clamp(x, origin.X - half, origin.X + half);
                var cz = Math.Clamp(z, origin.Z - half, origin.Z + half);
                var h = terrain.HeightAt(origin, cx, cz);
                var beyond = MathF.Max(MathF.Abs(x - cx), MathF.Abs(z - cz));
                if (beyond > 0)
                {
                    var t = Math.Clamp(beyond / rim, 0f, 1f);
                    t = t * t * (3 - (2 * t));
                    h += (MathF.Min(seabed, h) - h) * t;
                }

                heights[(iz * n) + ix] = h;
            }
        });

        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var colors = new uint[n * n];
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (iz) =>
        {
            for (var ix = 0; ix < n; ix++)
            {
                var x = origin.X - full + (ix * step);
                var z = origin.Z - full + (iz * step);
                var h = heights[(iz * n) + ix];
                var hl = heights[(iz * n) + Math.Max(ix - 1, 0)];
                var hr = heights[(iz * n) + Math.Min(ix + 1, n - 1)];
                var hd = heights[(Math.Max(iz - 1, 0) * n) + ix];
                var hu = heights[(Math.Min(iz + 1, n - 1) * n) + ix];
                var normal = Vector3.Normalize(new Vector3(hl - hr, 2 * step, hd - hu));
                var k = (iz * n) + ix;
                positions[k] = new Vector3(x, h, z);
                normals[k] = normal;
                colors[k] = ColorAt(terrain, h - origin.Y, normal.Y, x, z);
            }
        });

        return new Grid(cellsPerSide, n, positions, normals, colors);
    }

    /// <summary>The ground colour at a height relative to the terrain's object (packed RGBA).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint ColorAt(Terrain terrain, float height, float upness, float x, float z)
    {
        var water = terrain.waterLevel;
        UiColor c;
        if (height < water + 0.25f)
        {
            // Under water the sand darkens a little more with depth.
            var depth = Math.Clamp((water + 0.25f - height) / 2f, 0f, 1f);
            c = UiColor.Lerp(terrain.wetSandColor, terrain.wetSandColor.Multiply(new UiColor(0.75f, 0.85f, 0.9f)), depth);
        }
        else if (height < water + 0.7f)
        {
            c = UiColor.Lerp(terrain.wetSandColor, terrain.sandColor, Smooth((height - water - 0.25f) / 0.45f));
        }
        else
        {
            var g = Smooth((height - (terrain.grassHeight - 0.35f)) / 0.5f);
            c = UiColor.Lerp(terrain.sandColor, terrain.grassColor, g);
        }

        // Steep slopes lose their grass to bare earth; a faint variation breaks up flat colour.
        if (upness < 0.8f)
        {
            c = UiColor.Lerp(c, new UiColor(0.62f, 0.52f, 0.4f), Smooth((0.8f - upness) / 0.25f) * 0.6f);
        }

        var v = 0.96f + (Hash(x, z) * 0.08f);
        return Pack(c.R * v, c.G * v, c.B * v, 1f);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - (2 * t));
    }

    private static float Hash(float x, float z)
    {
        var h = MathF.Sin((x * 12.9898f) + (z * 78.233f)) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    private static uint Pack(float r, float g, float b, float a) =>
        ((uint)ToByte(r) << 24) | ((uint)ToByte(g) << 16) | ((uint)ToByte(b) << 8) | ToByte(a);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Where the parts of one tile mesh lie in its indices: the surface from 0, then the skirts of the
/// edges at the tile's low z, high z, low x and high x, one after the other; each part ends where
/// the next begins, so the surface with the skirts up to any edge is one range from 0.
/// </summary>
internal readonly record struct TerrainTileMesh(int SurfaceIndices, int LowZEnd, int HighZEnd, int LowXEnd, int HighXEnd)
{
    public const int LowZ = 0;
    public const int HighZ = 1;
    public const int LowX = 2;
    public const int HighX = 3;

    /// <summary>Where the skirt along an edge (<see cref="LowZ"/> to <see cref="HighX"/>) ends in the indices.</summary>
    public int End(int edge) => edge switch
    {
        LowZ => LowZEnd,
        HighZ => HighZEnd,
        LowX => LowXEnd,
        _ => HighXEnd,
    };

    /// <summary>The first index and the number of indices of the skirt along an edge.</summary>
    public (int Start, int Count) Skirt(int edge)
    {
        var start = edge == LowZ ? SurfaceIndices : End(edge - 1);
        return (start, End(edge) - start);
    }
}
