using System.Runtime.InteropServices;
using Raylib_cs;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;

namespace Sidestep.Window.Audio;

/// <summary>
/// Plays the engine's audio sources through the audio device. Clips are synthesised on a worker
/// thread at start-up and handed to the device on the main thread when ready. Each frame every live
/// source is brought in line: playing while it says so (restarted when played again), stopped when
/// not, looped, at its volume (0 when muted); one-shots are played and the queue emptied. Without an
/// audio device nothing is called on the device at all and the game runs silently. A source paused
/// by the game holds its place on the device; while a full-screen ad covers the game every sound
/// of the game (music, loops, effects and one-shots) is held where it stands, one-shots asked for
/// meanwhile are dropped, and each held sound goes on from its place when the cover has gone, as on
/// a phone that suspends a game under an ad.
/// </summary>
internal sealed class AudioMixer : IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Engine _engine;
    private readonly Log _log;
    private readonly Dictionary<string, int> _clipIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _voiceList = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private Task<Clip[]>? _building;
    private Task<bool>? _opening;
    private Loaded[] _clips = Array.Empty<Loaded>();
    private long _stamp;
    private bool _shotsHeld;

    public AudioMixer(Engine engine, bool enabled)
    {
        _engine = engine;
        _log = engine.Log;
        if (!enabled)
        {
            return;
        }

        // Opening the device can take a while (sound servers); it runs beside the window's start.
        _opening = Task.Run(static () =>
        {
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        });
    }

    /// <summary>Takes the outcome of opening the device and, when it is open, starts making the clips.</summary>
    private void FinishOpening(bool makeClips = true)
    {
        var opening = _opening!;
        _opening = null;
        bool ready;
        try
        {
            ready = opening.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }

        if (!ready)
        {
            _log.Info("No audio device: the game runs silently.");
            return;
        }

        Ready = true;
        if (!makeClips)
        {
            return;
        }

        for (var i = 0; i < SoundLibrary.Names.Length; i++)
        {
            _clipIndex[SoundLibrary.Names[i]] = i;
        }

        _building = Task.Run(static () =>
        {
            var clips = new Clip[SoundLibrary.Names.Length];
            Parallel.For(0, clips.Length, i => clips[i] = SoundLibrary.Build(SoundLibrary.Names[i]));
            return clips;
        });
    }

    /// <summary>True when an audio device is open (known from the first update on).</summary>
    public bool Ready { get; private set; }

    /// <summary>True once the clips are on the device.</summary>
    public bool ClipsLoaded => _clips.Length > 0;

    public void Update()
    {
        var world = AudioWorld.Of(_engine);
        if (_opening is { IsCompleted: true })
        {
            FinishOpening();
        }

        if (!Ready)
        {
            world.OneShots.Clear();
            return;
        }

        if (_clips.Length == 0 && _building is { IsCompleted: true })
        {
            LoadClips(_building);
            _building = null;
        }

        if (_clips.Length == 0)
        {
            return;
        }

        _stamp++;
        var covered = _engine.Time.Covered;
        HoldOneShots(covered);
        var sources = world.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            UpdateSource(sources[i], covered);
        }

        for (var i = _voiceList.Count - 1; i >= 0; i--)
        {
            var voice = _voiceList[i];
            if (voice.Stamp != _stamp)
            {
                Release(voice);
                _voices.Remove(voice.Source);
                _voiceList.RemoveAt(i);
            }
        }

        for (var i = 0; i < _clips.Length; i++)
        {
            if (_clips[i].IsMusic && Raylib.IsMusicStreamPlaying(_clips[i].Music))
            {
                Raylib.UpdateMusicStream(_clips[i].Music);
            }
        }

        var shots = world.OneShots;
        if (covered)
        {
            shots.Clear();
        }

        for (var i = 0; i < shots.Count; i++)
        {
            var (source, clipName) = shots[i];
            if (!source.IsActiveAndEnabled || !_clipIndex.TryGetValue(clipName, out var index))
            {
                ReportUnknown(clipName, source);
                continue;
            }

            ref var clip = ref _clips[index];
            if (clip.IsMusic)
            {
                continue;
            }

            var alias = clip.ShotVoices[clip.NextShot];
            clip.NextShot = (clip.NextShot + 1) % OneShotVoices;
            Raylib.SetSoundVolume(alias, VolumeOf(source));
            Raylib.PlaySound(alias);
        }

        shots.Clear();
    }

    public void Dispose()
    {
        if (_opening is not null)
        {
            // A device that is still opening after a while is left alone rather than holding up the exit.
            if (!_opening.Wait(TimeSpan.FromSeconds(5)))
            {
                return;
            }

            FinishOpening(makeClips: false);
        }

        if (!Ready)
        {
            return;
        }

        foreach (var voice in _voiceList)
        {
            Release(voice);
        }

        _voiceList.Clear();
        _voices.Clear();
        foreach (var clip in _clips)
        {
            if (clip.IsMusic)
            {
                Raylib.StopMusicStream(clip.Music);
                Raylib.UnloadMusicStream(clip.Music);
                unsafe
                {
                    NativeMemory.Free(clip.MusicData);
                }
            }
            else
            {
                foreach (var alias in clip.ShotVoices)
                {
                    Raylib.UnloadSoundAlias(alias);
                }

                Raylib.UnloadSound(clip.Sound);
            }
        }

        _clips = Array.Empty<Loaded>();
        Raylib.CloseAudioDevice();
    }

    private static float VolumeOf(AudioSource source) => source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f);

    /// <summary>True when the device is sounding this source's clip now (not held, not stopped).</summary>
    internal bool Sounds(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Playing && !voice.Held && voice.Clip >= 0 && IsPlaying(voice, ref _clips[voice.Clip]);

    /// <summary>True when the mixer holds this source's clip paused on the device, to go on from its place.</summary>
    internal bool Holds(AudioSource source) => _voices.TryGetValue(source, out var voice) && voice.Held;

    /// <summary>Seconds into its clip that a music source stands.</summary>
    internal float MusicPosition(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Clip >= 0 && _clips[voice.Clip].IsMusic ? Raylib.GetMusicTimePlayed(_clips[voice.Clip].Music) : 0f;

    /// <summary>One-shot voices that the device is sounding now.</summary>
    internal int OneShotsSounding()
    {
        var n = 0;
        for (var i = 0; i < _clips.Length; i++)
        {
            if (_clips[i].IsMusic)
            {
                continue;
            }

            foreach (var alias in _clips[i].ShotVoices)
            {
                n += Raylib.IsSoundPlaying(alias) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>When a cover begins, holds every one-shot that sounds; when it has gone, lets them go on.</summary>
    private void HoldOneShots(bool covered)
    {
        if (covered == _shotsHeld)
        {
            return;
        }

        _shotsHeld = covered;
        for (var i = 0; i < _clips.Length; i++)
        {
            ref var clip = ref _clips[i];
            if (clip.IsMusic)
            {
                continue;
            }

            for (var k = 0; k < OneShotVoices; k++)
            {
                if (covered && Raylib.IsSoundPlaying(clip.ShotVoices[k]))
                {
                    Raylib.PauseSound(clip.ShotVoices[k]);
                    clip.ShotHeld[k] = true;
                }
                else if (!covered && clip.ShotHeld[k])
                {
                    Raylib.ResumeSound(clip.ShotVoices[k]);
                    clip.ShotHeld[k] = false;
                }
            }
        }
    }

    private void UpdateSource(AudioSource source, bool covered)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice(source);
            _voices.Add(source, voice);
            _voiceList.Add(voice);
        }

        voice.Stamp = _stamp;
        if (!ReferenceEquals(voice.ClipName, source.clip))
        {
            // A new clip name: stop whatever the old one played.
            Stop(voice);
            ReleaseAlias(voice);
            voice.ClipName = source.clip;
            voice.Clip = _clipIndex.TryGetValue(source.clip, out var index) ? index : -1;
        }

        if (voice.Clip < 0)
        {
            if (source.IsPlaying && source.clip.Length > 0)
            {
                ReportUnknown(source.clip, source);
            }

            return;
        }

        ref var clip = ref _clips[voice.Clip];
        if (!source.IsPlaying && !source.IsPaused)
        {
            Stop(voice);
            return;
        }

        // Paused by the game, or the whole game covered: the clip holds where it stands, and is
        // neither started, restarted nor taken as finished meanwhile.
        if (source.IsPaused || covered)
        {
            Hold(voice, ref clip);
            return;
        }

        if (voice.Held)
        {
            if (clip.IsMusic)
            {
                Raylib.ResumeMusicStream(clip.Music);
            }
            else
            {
                Raylib.ResumeSound(voice.Alias);
            }

            voice.Held = false;
        }

        if (!voice.Playing || voice.PlayCount != source.PlayCount)
        {
            // A short effect asked for while the clips were still being made is dropped, not played late.
            if (!voice.Playing && !source.loop && !clip.IsMusic && _engine.Time.RealTime - source.StartedAt > 0.5)
            {
                source.IsPlaying = false;
                voice.PlayCount = source.PlayCount;
                return;
            }

            Stop(voice);
            Start(voice, ref clip);
            voice.PlayCount = source.PlayCount;
        }
        else if (!IsPlaying(voice, ref clip))
        {
            if (source.loop && !clip.IsMusic)
            {
                Raylib.PlaySound(voice.Alias);
            }
            else if (!clip.IsMusic)
            {
                voice.Playing = false;
                source.IsPlaying = false;
                return;
            }
        }

        var volume = VolumeOf(source);
        if (clip.IsMusic)
        {
            Raylib.SetMusicVolume(clip.Music, volume);
            var music = clip.Music;
            music.Looping = source.loop;
            clip.Music = music;
        }
        else
        {
            Raylib.SetSoundVolume(voice.Alias, volume);
        }
    }

    private void Start(Voice voice, ref Loaded clip)
    {
        if (clip.IsMusic)
        {
            var music = clip.Music;
            music.Looping = voice.Source.loop;
            clip.Music = music;
            Raylib.SetMusicVolume(music, VolumeOf(voice.Source));
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            if (!voice.HasAlias)
            {
                voice.Alias = Raylib.LoadSoundAlias(clip.Sound);
                voice.HasAlias = true;
            }

            Raylib.SetSoundVolume(voice.Alias, VolumeOf(voice.Source));
            Raylib.PlaySound(voice.Alias);
        }

        voice.Playing = true;
    }

    private static void Hold(Voice voice, ref Loaded clip)
    {
        if (!voice.Playing || voice.Held)
        {
            return;
        }

        if (clip.IsMusic)
        {
            Raylib.PauseMusicStream(clip.Music);
        }
        else if (voice.HasAlias)
        {
            Raylib.PauseSound(voice.Alias);
        }

        voice.Held = true;
    }

    private bool IsPlaying(Voice voice, ref Loaded clip) =>
        clip.IsMusic ? Raylib.IsMusicStreamPlaying(clip.Music) : voice.HasAlias && Raylib.IsSoundPlaying(voice.Alias);

    private void Stop(Voice voice)
    {
        voice.Held = false;
        if (!voice.Playing || voice.Clip < 0)
        {
            voice.Playing = false;
            return;
        }

        var clip = _clips[voice.Clip];
        if (clip.IsMusic)
        {
            Raylib.StopMusicStream(clip.Music);
        }
        else if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
        }

        voice.Playing = false;
    }

    private void Release(Voice voice)
    {
        Stop(voice);
        ReleaseAlias(voice);
    }

    private static void ReleaseAlias(Voice voice)
    {
        if (voice.HasAlias)
        {
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }
    }

    private void ReportUnknown(string clip, AudioSource source)
    {
        if (_unknownReported.Add(clip))
        {
            _log.Error($"Audio clip '{clip}' is not known (played by '{source.GameObject.Path}').");
        }
    }

    private unsafe void LoadClips(Task<Clip[]> building)
    {
        Clip[] made;
        try
        {
            made = building.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            _log.Error($"The game's sounds could not be made: {ex.Message}");
            _clips = new Loaded[0];
            return;
        }

        var clips = new Loaded[made.Length];
        for (var i = 0; i < made.Length; i++)
        {
            var clip = made[i];
            clips[i].IsMusic = clip.IsMusic;
            if (clip.IsMusic)
            {
                // The stream reads from this memory while it plays; it is freed when the stream is unloaded.
                var bytes = WavFile.Encode(clip.Pcm, Synth.SampleRate);
                var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(data, bytes.Length));
                using var type = AnsiStringUtils.ToAnsiBuffer(".wav");
                clips[i].Music = Raylib.LoadMusicStreamFromMemory(type.AsPointer(), data, bytes.Length);
                clips[i].MusicData = data;
            }
            else
            {
                fixed (short* pcm = clip.Pcm)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)clip.Pcm.Length,
                        SampleRate = Synth.SampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = pcm,
                    };
                    clips[i].Sound = Raylib.LoadSoundFromWave(wave);
                }

                clips[i].ShotVoices = new Sound[OneShotVoices];
                clips[i].ShotHeld = new bool[OneShotVoices];
                for (var k = 0; k < OneShotVoices; k++)
                {
                    clips[i].ShotVoices[k] = Raylib.LoadSoundAlias(clips[i].Sound);
                }
            }
        }

        _clips = clips;
    }

    private struct Loaded
    {
        public bool IsMusic;
        public Sound Sound;
        public Sound[] ShotVoices;
        public bool[] ShotHeld;
        public int NextShot;
        public Music Music;
        public unsafe byte* MusicData;
    }

    private sealed class Voice
    {
        public Voice(AudioSource source) => Source = source;

        public AudioSource Source { get; }

        public string? ClipName { get; set; }

        public int Clip { get; set; } = -1;

        public Sound Alias { get; set; }

        public bool HasAlias { get; set; }

        public bool Playing { get; set; }

        /// <summary>Paused on the device, to go on from its place.</summary>
        public bool Held { get; set; }

        public int PlayCount { get; set; }

        public long Stamp { get; set; }
    }
}
