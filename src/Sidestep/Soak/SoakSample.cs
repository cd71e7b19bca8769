using System.Globalization;
using Sidestep.Platform.Core;

namespace Sidestep.Soak;

/// <summary>What a soak run counts at one moment: live objects, running sequences, scheduled calls and memory.</summary>
internal readonly record struct SoakSample(double PlaySeconds, string Scene, int LiveObjects, int Sequences, int Calls, long ManagedBytes, long WorkingSetBytes)
{
    /// <summary>Counts the engine now; the managed heap after a full collection, so that only what is still held counts.</summary>
    public static SoakSample Take(Engine engine)
    {
        var objects = 0;
        foreach (var scene in engine.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                objects += Count(root);
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return new SoakSample(engine.Time.RealTime, engine.Scenes.ActiveScene.Name, objects, engine.Sequences.Count, engine.Calls.Pending, managed, process.WorkingSet64);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"play {TimeSpan.FromSeconds(Math.Round(PlaySeconds)):c} in {Scene}: live objects {LiveObjects}, pending sequences {Sequences}, scheduled calls {Calls}, managed memory {ManagedBytes / 1048576.0:0.0} MB, working set {WorkingSetBytes / 1048576.0:0.0} MB");

    private static int Count(GameObject go)
    {
        var count = 1;
        foreach (var child in go.Children)
        {
            count += Count(child);
        }

        return count;
    }
}
