using System.Numerics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Window.Rendering;

/// <summary>
/// The grounds' tiles made on worker threads: begun as soon as a scene with a ground has loaded,
/// while the engine runs the scene's first update, and taken by the first frame that draws the
/// ground, which then only uploads them. A ground that has changed since its build began is built
/// again, from what it is when it is taken. Called on the engine's thread only.
/// </summary>
/// <typeparam name="TTiles">What a build gives (the tiles as <see cref="TerrainMesh"/> makes them).</typeparam>
internal sealed class GroundBuilds<TTiles>
{
    private readonly List<Pending> _pending = new();
    private readonly Func<Terrain, Vector3, TTiles> _build;

    /// <param name="build">Makes a ground's tiles with its object at the given origin. Builds begun ahead run on worker threads from a copy of the ground's fields (<see cref="GroundKey.Detached"/>), never the live ground or its transform.</param>
    public GroundBuilds(Func<Terrain, Vector3, TTiles> build) => _build = build;

    private int _builds;

    /// <summary>How many builds have run, begun ahead or made when taken.</summary>
    public int Builds => Volatile.Read(ref _builds);

    /// <summary>Begins building the ground as <paramref name="key"/> describes it now, unless that build is under way.</summary>
    public void Begin(Terrain terrain, GroundKey key)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pending[i].Terrain, terrain))
            {
                if (_pending[i].Key.Equals(key))
                {
                    return;
                }

                _pending.RemoveAt(i);
            }
        }

        Interlocked.Increment(ref _builds);
        var detached = key.Detached();
        _pending.Add(new Pending(terrain, key, Task.Run(() => _build(detached, key.Origin))));
    }

    /// <summary>
    /// Takes the grounds still being made ahead (from the scene file, before the ground existed) as
    /// the build of this ground: once they are made, the tiles under this ground's key are its own,
    /// and only when there are none (or the making failed) is the ground built then, from its key.
    /// </summary>
    public void BeginAfter(Terrain terrain, GroundKey key, Task<List<(GroundKey Key, TTiles Tiles)>> ahead)
    {
        _pending.RemoveAll(p => ReferenceEquals(p.Terrain, terrain));
        var detached = key.Detached();
        var tiles = ahead.ContinueWith(
            made =>
            {
                if (made.IsCompletedSuccessfully)
                {
                    foreach (var (madeKey, madeTiles) in made.Result)
                    {
                        if (madeKey.Equals(key))
                        {
                            return madeTiles;
                        }
                    }
                }

                Interlocked.Increment(ref _builds);
                return _build(detached, key.Origin);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        _pending.Add(new Pending(terrain, key, tiles));
    }

    /// <summary>Takes tiles made ahead (from the scene file, before the ground existed) as the build of this ground.</summary>
    public void Adopt(Terrain terrain, GroundKey key, TTiles tiles)
    {
        _pending.RemoveAll(p => ReferenceEquals(p.Terrain, terrain));
        _pending.Add(new Pending(terrain, key, Task.FromResult(tiles)));
    }

    /// <summary>The tiles of the ground as <paramref name="key"/> describes it now: the build begun ahead when it was of the same ground, else built now.</summary>
    public TTiles Take(Terrain terrain, GroundKey key)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var pending = _pending[i];
            if (ReferenceEquals(pending.Terrain, terrain))
            {
                _pending.RemoveAt(i);
                if (pending.Key.Equals(key))
                {
                    return pending.Tiles.GetAwaiter().GetResult();
                }

                break;
            }
        }

        Interlocked.Increment(ref _builds);
        return _build(terrain, key.Origin);
    }

    /// <summary>Drops the builds of grounds not in <paramref name="live"/> (their results are not waited for).</summary>
    public void KeepOnly(IReadOnlyList<Terrain> live)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var found = false;
            for (var k = 0; k < live.Count && !found; k++)
            {
                found = ReferenceEquals(live[k], _pending[i].Terrain);
            }

            if (!found)
            {
                _pending.RemoveAt(i);
            }
        }
    }

    private sealed record Pending(Terrain Terrain, GroundKey Key, Task<TTiles> Tiles);
}
