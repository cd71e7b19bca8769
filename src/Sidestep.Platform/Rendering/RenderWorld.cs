/*
 * Keeps one registry per engine, made on the first call to Of and held in a weak table that does
 * not itself keep the engine alive. Components enter through Add on going live and leave through
 * Remove on going dormant. The camera choice is not cached: each read scans the live cameras, so a
 * changed depth or tag counts from the next read.
 */
using System.Runtime.CompilerServices;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Rendering;

/// <summary>
/// What the host draws for one engine: the live renderers, terrains, cameras and lights. Components
/// add themselves while live, so the host's frame walks flat lists and never the hierarchy.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>
    /// One instance for all engines: a renderer without a material takes this very object, so a
    /// change to it shows on each of them unless they call OwnMaterial first.
    /// </summary>
    public static readonly Material DefaultMaterial = new("Default");

    private static readonly ConditionalWeakTable<Engine, RenderWorld> Instances = new();

    private readonly List<ShapeRenderer> _renderers = new();
    private readonly List<Terrain> _terrains = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private int _cameraCounter;

    public static RenderWorld Of(Engine engine) => Instances.GetValue(engine, static _ => new RenderWorld());

    public IReadOnlyList<ShapeRenderer> Renderers => _renderers;

    public IReadOnlyList<Terrain> Terrains => _terrains;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The camera the view is drawn through: highest depth, then the one made live last.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (best is null || c.depth > best.depth || (c.depth == best.depth && c.LiveOrder > best.LiveOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The winning live camera tagged "MainCamera", else <see cref="ActiveCamera"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.CompareTag(Camera.MainCameraTag))
                {
                    continue;
                }

                if (best is null || c.depth > best.depth || (c.depth == best.depth && c.LiveOrder > best.LiveOrder))
                {
                    best = c;
                }
            }

            // Null only when no camera is live at all.
            return best ?? ActiveCamera;
        }
    }

    internal void Add(ShapeRenderer r) => _renderers.Add(r);

    internal void Remove(ShapeRenderer r) => SwapRemove(_renderers, r);

    internal void Add(Terrain t) => _terrains.Add(t);

    internal void Remove(Terrain t) => _terrains.Remove(t);

    internal void Add(Camera c)
    {
        // The counter only goes up, so a camera that goes dormant and live again gets a new
        // highest number and wins among equal depths.
        c.LiveOrder = ++_cameraCounter;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>
    /// Fills the gap with the last item instead of shifting the rest, so order is not kept:
    /// removing B from A, B, C, D leaves A, D, C. An absent item changes nothing.
    /// </summary>
    private static void SwapRemove<T>(List<T> list, T item)
        where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0)
        {
            return;
        }

        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
