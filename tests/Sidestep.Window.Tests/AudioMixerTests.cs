/*
 * Drives the mixer and an engine together, frame by frame, and checks that what the mixer does
 * comes back in the sources' state. The one test sets up its sources before the mixer, waits for
 * the clips, then goes through playing, a natural end, a restart, a stop and a deactivation. Time
 * moves on only through Frame, so a change made to a source is checked after at least one call of
 * it.
 */
using System.Diagnostics;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Window.Audio;

namespace Sidestep.Window.Tests;

/// <summary>The mixer on the test process's null audio output: sources follow the engine's state each frame.</summary>
public sealed class AudioMixerTests
{
    [Fact]
    public void SourcesPlayStopLoopAndReportTheEndOfTheirClip()
    {
        var log = Log.InMemory();
        var engine = new Engine(log, new MemoryPrefStore());
        var once = Source(engine, "Tap", "sfx_tap", loop: false);
        var looped = Source(engine, "Engine", "sfx_car", loop: true);
        var music = Source(engine, "Music", "music_menu", loop: true);
        var unknown = Source(engine, "Odd", "sfx_nothing", loop: false);
        using var mixer = new AudioMixer(engine, enabled: true);
        var clock = Stopwatch.StartNew();
        while (!mixer.ClipsLoaded && clock.Elapsed < TimeSpan.FromSeconds(20) && !log.Contains("No audio device"))
        {
            Frame(engine, mixer);
        }

        // Without a device there is nothing to play on: the run must have said so exactly once,
        // and the rest is skipped.
        if (!mixer.Ready)
        {
            Assert.Single(log.EntriesSince(0), e => e.Text == "No audio device: the game runs silently.");
            return;
        }

        Assert.True(mixer.ClipsLoaded, "the clips were not ready within 20 s");
        once.Play();
        looped.Play();
        music.Play();
        unknown.Play();
        once.PlayOneShot("sfx_coin");
        Frame(engine, mixer);
        // One frame is enough to use up the one-shot asked for, and it leaves the source's own
        // clip playing.
        Assert.Empty(AudioWorld.Of(engine).OneShots);
        Assert.True(once.IsPlaying);

        // The tap is 0.08 s long; the loops go on.
        clock.Restart();
        while (once.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Frame(engine, mixer);
        }

        Assert.False(once.IsPlaying, "a finished clip still counts as playing");
        // The loop's 3 s only stops a hang; this is the real limit on how late the end may be
        // noticed.
        Assert.True(engine.Time.RealTime - once.StartedAt < 0.45, $"the 0.08 s clip was reported finished only after {engine.Time.RealTime - once.StartedAt:F2} s");
        clock.Restart();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            Frame(engine, mixer);
        }

        Assert.True(looped.IsPlaying);
        Assert.True(music.IsPlaying);

        // Playing again restarts; stopping, muting and switching off are followed without trouble.
        once.Play();
        looped.mute = true;
        music.Stop();
        Frame(engine, mixer);
        Assert.True(once.IsPlaying);
        looped.GameObject.SetActive(false);
        Frame(engine, mixer);
        Assert.False(looped.IsPlaying);
        // The unknown clip was started once and many frames have passed since, so a warning
        // repeated in each frame would fail here.
        Assert.Single(log.EntriesSince(0), e => e.Text.Contains("'sfx_nothing' is not known", StringComparison.Ordinal));
    }

    private static AudioSource Source(Engine engine, string name, string clip, bool loop)
    {
        var go = engine.CreateObject(name);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    private static void Frame(Engine engine, AudioMixer mixer)
    {
        engine.Update(1 / 60.0);
        mixer.Update();
        engine.EndFrame();
        // The engine is stepped by 1/60 s whatever the clock says; the sleep gives loading and
        // playback real time to go on.
        Thread.Sleep(10);
    }
}
