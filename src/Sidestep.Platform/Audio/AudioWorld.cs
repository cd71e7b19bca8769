using System.Runtime.CompilerServices;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Audio;

/// <summary>The live audio sources of one engine and the one-shot sounds asked for this frame, for the host's mixer.</summary>
public sealed class AudioWorld
{
    private static readonly ConditionalWeakTable<Engine, AudioWorld> Instances = new();

    private readonly List<AudioSource> _sources = new();
    private readonly List<(AudioSource Source, string Clip)> _oneShots = new();

    public static AudioWorld Of(Engine engine) => Instances.GetValue(engine, static _ => new AudioWorld());

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shot sounds asked for since the host last took them.</summary>
    public List<(AudioSource Source, string Clip)> OneShots => _oneShots;

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void QueueOneShot(AudioSource s, string clip)
    {
        if (_oneShots.Count < 64)
        {
            _oneShots.Add((s, clip));
        }
    }
}
