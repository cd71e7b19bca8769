using System.Diagnostics;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Window.Audio;

namespace Sidestep.Window.Tests;

/// <summary>
/// A full-screen ad covering the game holds every sound of the game where it stands and lets it go
/// on from there when the ad closes; what the game itself paused stays paused.
/// </summary>
public sealed class AudioCoverTests
{
    public enum Kind
    {
        /// <summary>A looped effect playing through the cover.</summary>
        Looping,

        /// <summary>The game's music playing through the cover.</summary>
        Music,

        /// <summary>Music the game paused before the cover.</summary>
        PausedMusic,

        /// <summary>A looped effect the game paused before the cover.</summary>
        PausedLoop,

        /// <summary>A one-shot asked for while the cover is up.</summary>
        OneShot,
    }

    // The test process's null output mixes faster than real time, so a short effect may be over
    // before a frame is done: the table holds looped effects and music, whose place can be seen.
    [Theory]
    [InlineData(Kind.Looping, "sfx_car")]
    [InlineData(Kind.Music, "music_game")]
    [InlineData(Kind.PausedMusic, "music_menu")]
    [InlineData(Kind.PausedLoop, "amb_waves")]
    [InlineData(Kind.OneShot, "sfx_win")]
    public void ACoverHoldsTheSoundAndItGoesOnAfter(Kind kind, string clip)
    {
        var log = Log.InMemory();
        var engine = new Engine(log, new MemoryPrefStore());
        var cover = new Cover();
        engine.Cover = cover;
        var source = engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = kind == Kind.OneShot ? string.Empty : clip;
        source.loop = true;
        using var mixer = new AudioMixer(engine, enabled: true);
        var clock = Stopwatch.StartNew();
        while (!mixer.ClipsLoaded && clock.Elapsed < TimeSpan.FromSeconds(20) && !log.Contains("No audio device"))
        {
            Frame(engine, mixer);
        }

        if (!mixer.Ready)
        {
            return;
        }

        Assert.True(mixer.ClipsLoaded, "the clips were not ready within 20 s");
        var music = kind is Kind.Music or Kind.PausedMusic;
        var paused = kind is Kind.PausedMusic or Kind.PausedLoop;
        if (kind == Kind.OneShot)
        {
            cover.CoversGame = true;
            Frame(engine, mixer);
            source.PlayOneShot(clip);
            Frame(engine, mixer);
            Assert.Empty(AudioWorld.Of(engine).OneShots);
            cover.CoversGame = false;
            Run(engine, mixer, 0.1);
            Assert.Equal(0, mixer.OneShotsSounding());
            return;
        }

        source.Play();
        Run(engine, mixer, 0.2);
        Assert.True(source.IsPlaying);
        if (paused)
        {
            source.Pause();
            Frame(engine, mixer);
            Assert.True(mixer.Holds(source), "a paused source was not held on the device");
            Assert.False(mixer.Sounds(source), "a paused source still sounds");
        }

        var position = mixer.MusicPosition(source);

        // Under the cover nothing of the game sounds, and the source's own state is what the game left it.
        cover.CoversGame = true;
        Run(engine, mixer, 0.4);
        Assert.True(mixer.Holds(source), "the sound was not held under the cover");
        Assert.False(mixer.Sounds(source), "the game's sound goes on under the cover");
        Assert.Equal(!paused, source.IsPlaying);
        Assert.Equal(paused, source.IsPaused);
        Assert.Equal(position, mixer.MusicPosition(source), 3);

        cover.CoversGame = false;
        Frame(engine, mixer);
        if (paused)
        {
            Assert.True(mixer.Holds(source), "the close of the cover undid the game's own pause");
            Assert.True(source.IsPaused);
            source.UnPause();
            Frame(engine, mixer);
        }

        Assert.False(mixer.Holds(source), "the sound did not go on after the cover");
        Assert.True(source.IsPlaying);
        if (music)
        {
            Assert.True(mixer.Sounds(source), "the music did not go on after the cover");
            var after = mixer.MusicPosition(source);
            Assert.True(after >= position && after - position < 0.5f, $"the music went on at {after:F2} s, not from {position:F2} s");
        }
    }

    [Fact]
    public void PauseAndUnPauseFollowOnlyAPlayingSource()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var source = engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Pause();
        Assert.False(source.IsPaused);
        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.True(source.IsPlaying);

        source.Pause();
        source.Stop();
        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Pause();
        source.Play();
        Assert.False(source.IsPaused);
        Assert.True(source.IsPlaying);
    }

    private static void Run(Engine engine, AudioMixer mixer, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame(engine, mixer);
        }
    }

    private static void Frame(Engine engine, AudioMixer mixer)
    {
        engine.Update(1 / 60.0);
        mixer.Update();
        engine.EndFrame();
        Thread.Sleep(10);
    }

    private sealed class Cover : IGameCover
    {
        public bool CoversGame { get; set; }
    }
}
