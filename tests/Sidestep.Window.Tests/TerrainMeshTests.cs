/*
 * Builds a terrain in an engine, cuts it into tiles with TerrainMesh.BuildTiles and checks the
 * index ranges of each tile at each detail. Vertices are looked up through the mesh's index list,
 * so the checks see what a draw of that range would touch. The bounds of the surface range are
 * gathered first, because the skirt checks measure against them.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;

namespace Sidestep.Window.Tests;

/// <summary>
/// The ground's tiles are drawn in parts (the surface, and the skirts up to the last edge where the
/// tile beside it is at another detail), so each mesh's index ranges must hold exactly those parts.
/// </summary>
public sealed class TerrainMeshTests
{
    [Theory]
    [InlineData(40, 2f)]
    [InlineData(150, 200f)]
    [InlineData(200, 320f)]
    public void EveryTileMeshHoldsItsSurfaceThenOneSkirtPerEdgeAtEveryDetail(int resolution, float extent)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var ground = engine.CreateObject("Ground");
        // The object stays inactive while its fields are set, so the terrain becomes active with
        // its extent, resolution and hill already in place.
        ground.SetActive(false);
        var terrain = ground.AddComponent<Terrain>();
        terrain.extent = extent;
        terrain.resolution = resolution;
        terrain.hills.Add(new Vector4(0, 0, extent / 4f, 5f));
        ground.SetActive(true);

        var (tiles, perSide) = TerrainMesh.BuildTiles(terrain);
        Assert.Equal(perSide * perSide, tiles.Count);
        foreach (var (meshes, parts, _, _) in tiles)
        {
            for (var d = 0; d < meshes.Length; d++)
            {
                var mesh = meshes[d];
                var part = parts[d];
                // HighX is the last part, so its end must meet the end of the index list: a
                // smaller end would leave indices that no part covers, a larger one would run past
                // the list.
                Assert.Equal(mesh.Indices.Count, part.End(TerrainTileMesh.HighX));

                // The surface spans the tile's square; each skirt hangs from the named side of it.
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (var i = 0; i < part.SurfaceIndices; i++)
                {
                    min = Vector3.Min(min, mesh.Positions[mesh.Indices[i]]);
                    max = Vector3.Max(max, mesh.Positions[mesh.Indices[i]]);
                }

                // Stepping through the enum relies on the four edges having consecutive values
                // from LowZ to HighX.
                for (var edge = TerrainTileMesh.LowZ; edge <= TerrainTileMesh.HighX; edge++)
                {
                    var (start, count) = part.Skirt(edge);
                    // A quad is two triangles, 6 indices, and 12 when wound both ways, so 5 quads
                    // give 60. Zero also divides by 12, hence the separate test for an empty
                    // skirt.
                    Assert.True(count > 0 && count % 12 == 0, $"skirt {edge} at detail {d} has {count} indices, not quads wound both ways");
                    for (var i = start; i < start + count; i++)
                    {
                        var p = mesh.Positions[mesh.Indices[i]];
                        var (value, side) = edge switch
                        {
                            TerrainTileMesh.LowZ => (p.Z, min.Z),
                            TerrainTileMesh.HighZ => (p.Z, max.Z),
                            TerrainTileMesh.LowX => (p.X, min.X),
                            _ => (p.X, max.X),
                        };
                        Assert.True(MathF.Abs(value - side) < 1e-4f, $"skirt {edge} at detail {d} has a vertex at {p}, off its edge at {side}");
                        // Only the top is bounded, since a skirt hangs down to a depth this test
                        // leaves open.
                        Assert.True(p.Y <= max.Y + 1e-4f, $"skirt {edge} at detail {d} rises above the tile to {p}");
                    }
                }
            }
        }
    }
}
