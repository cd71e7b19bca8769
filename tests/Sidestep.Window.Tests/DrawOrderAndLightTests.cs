using System.Numerics;
using CsCheck;
using Raylib_cs;
using Sidestep.Window.Rendering;

namespace Sidestep.Window.Tests;

/// <summary>The order opaque instances are drawn in, and the light's values the shader gets worked out ahead.</summary>
public sealed class DrawOrderAndLightTests
{
    private static InstanceBatch Filled(IReadOnlyList<float> distances)
    {
        // No window is needed: only the instances on the processor's side are used.
        var batch = new InstanceBatch(default(Mesh), ownsMesh: false);
        for (var i = 0; i < distances.Count; i++)
        {
            batch.Add(distances[i]).Color = new Vector4(i, 0, 0, 1);
        }

        return batch;
    }

    [Fact]
    public void Nearest_is_drawn_first_and_every_instance_keeps_its_data()
    {
        var batch = Filled([9f, 1f, 4f, 1f, 16f]);
        batch.SortNearFirst();

        Assert.Equal(5, batch.Count);
        var order = Enumerable.Range(0, batch.Count).Select(i => (int)batch[i].Color.X).ToArray();
        Assert.Equal([2, 0, 4], order[2..]);
        Assert.Equal([1, 3], order[..2].Order());
    }

    [Fact]
    public void Generated_distances_come_out_in_order_with_nothing_lost()
    {
        Gen.Float[0f, 1e6f].List[0, 300].Sample(distances =>
        {
            var batch = Filled(distances);
            batch.SortNearFirst();
            var seen = new bool[distances.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                var original = (int)batch[i].Color.X;
                Assert.False(seen[original]);
                seen[original] = true;
                if (i > 0)
                {
                    Assert.True(distances[(int)batch[i - 1].Color.X] <= distances[original]);
                }
            }

            Assert.All(seen, Assert.True);
        });
    }

    [Fact]
    public void A_batch_cleared_and_filled_again_is_sorted_on_its_new_distances()
    {
        var batch = Filled([3f, 2f, 1f]);
        batch.SortNearFirst();
        batch.Clear();
        batch.Add(5f).Color = new Vector4(7, 0, 0, 1);
        batch.Add(0.5f).Color = new Vector4(8, 0, 0, 1);
        batch.SortNearFirst();

        Assert.Equal(2, batch.Count);
        Assert.Equal(8f, batch[0].Color.X);
        Assert.Equal(7f, batch[1].Color.X);
    }

    /// <summary>The ambient a normal of height y gets: the sky's above, tinted toward the ground's colour below.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-0.3f)]
    [InlineData(-1f)]
    public void The_ambient_level_and_slope_give_the_sky_to_ground_blend(float normalHeight)
    {
        var u = new FrameUniforms
        {
            LightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)),
            LightColor = new Vector3(1f, 0.97f, 0.9f),
            Ambient = new Vector3(0.45f, 0.5f, 0.6f),
            GroundTint = new Vector3(0.78f, 0.7f, 0.58f),
        };
        var terms = LightTerms.Of(u);

        var hemi = (normalHeight * 0.5f) + 0.5f;
        var expected = u.Ambient * Vector3.Lerp(u.GroundTint, Vector3.One, hemi) * 0.75f;
        var actual = terms.AmbientLevel + (terms.AmbientSlope * normalHeight);
        Assert.True(Vector3.Distance(expected, actual) < 1e-6f, $"{expected} against {actual}");
        Assert.Equal(-u.LightDir, terms.SunDir);
    }

    [Fact]
    public void The_sky_terms_reach_the_zenith_above_and_the_dimmed_horizon_below()
    {
        var u = new FrameUniforms { Zenith = new Vector3(0.33f, 0.63f, 0.93f), Horizon = new Vector3(0.77f, 0.9f, 0.99f), LightColor = Vector3.One };
        var terms = LightTerms.Of(u);

        Assert.True(Vector3.Distance(u.Zenith, u.Horizon + terms.SkyRise) < 1e-6f);
        Assert.True(Vector3.Distance(u.Horizon * new Vector3(0.82f, 0.9f, 0.98f), u.Horizon + terms.SkyDip) < 1e-6f);
    }

    /// <summary>The view looks along -z with a 60 degree height and a 16:9 picture (its half diagonal is about 50 degrees).</summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 1f, false)] // straight ahead
    [InlineData(0f, 0f, 1f, 1f, true)] // behind the eye
    [InlineData(0f, 1f, 1f, 1f, true)] // up and behind: 135 degrees off the axis, beyond the glow's reach
    [InlineData(0f, 1f, -0.7f, 1f, false)] // above the top edge, within the glow's reach
    [InlineData(0f, 0f, -1f, 0f, true)] // no light at all
    [InlineData(0f, 1f, 0f, 8f, false)] // a light so bright that its glow reaches further
    public void The_sun_is_left_out_of_the_sky_only_where_its_glow_cannot_show(float x, float y, float z, float brightness, bool outOfView)
    {
        var toSun = new Vector3(x, y, z);
        Assert.Equal(outOfView, SceneRenderer.SunOutOfView(toSun, new Vector3(brightness), -Vector3.UnitZ, 60f, 16f / 9f));
    }
}
