using Sidestep.Platform.Core;

namespace Sidestep.Bench.Support;

/// <summary>The work the baselines call the same objects through.</summary>
public interface ITick
{
    void Tick();
}

/// <summary>
/// Four behaviour types with the same trivial work, placed interleaved so that the engine's calls
/// are as polymorphic as a real scene's (a single type would be devirtualised and flatter it).
/// Each has a per-frame call, a method to call by name, and a sequence that waits a frame at a time.
/// </summary>
public abstract class Worker : Behaviour, ITick
{
    public int count;

    public abstract void Tick();

    public abstract IEnumerator<Wait> EveryFrame();

    /// <summary>Creates <paramref name="n"/> objects in <paramref name="scene"/>, each with a worker of the i-mod-4-th type.</summary>
    public static void Populate(Scene scene, int n, bool perFrame)
    {
        for (var i = 0; i < n; i++)
        {
            var go = scene.CreateObject("W" + i);
            switch ((i & 3, perFrame))
            {
                case (0, true): go.AddComponent<UpdaterA>(); break;
                case (1, true): go.AddComponent<UpdaterB>(); break;
                case (2, true): go.AddComponent<UpdaterC>(); break;
                case (3, true): go.AddComponent<UpdaterD>(); break;
                case (0, false): go.AddComponent<IdleA>(); break;
                case (1, false): go.AddComponent<IdleB>(); break;
                case (2, false): go.AddComponent<IdleC>(); break;
                default: go.AddComponent<IdleD>(); break;
            }
        }
    }
}

public sealed class UpdaterA : Worker
{
    public override void Tick() => count++;

    public void Fire() => count++;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count++;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnUpdate() => count++;
}

public sealed class UpdaterB : Worker
{
    public override void Tick() => count += 2;

    public void Fire() => count += 2;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 2;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnUpdate() => count += 2;
}

public sealed class UpdaterC : Worker
{
    public override void Tick() => count += 3;

    public void Fire() => count += 3;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 3;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnUpdate() => count += 3;
}

public sealed class UpdaterD : Worker
{
    public override void Tick() => count += 4;

    public void Fire() => count += 4;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 4;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnUpdate() => count += 4;
}

/// <summary>The same four kinds of work without a per-frame call: they only own sequences and calls.</summary>
public sealed class IdleA : Worker
{
    public override void Tick() => count++;

    public void Fire() => count++;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count++;
            yield return Wait.NextFrame;
        }
    }
}

public sealed class IdleB : Worker
{
    public override void Tick() => count += 2;

    public void Fire() => count += 2;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 2;
            yield return Wait.NextFrame;
        }
    }
}

public sealed class IdleC : Worker
{
    public override void Tick() => count += 3;

    public void Fire() => count += 3;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 3;
            yield return Wait.NextFrame;
        }
    }
}

public sealed class IdleD : Worker
{
    public override void Tick() => count += 4;

    public void Fire() => count += 4;

    public override IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            count += 4;
            yield return Wait.NextFrame;
        }
    }
}
