using Sidestep.Platform.Core;

namespace Sidestep.Platform.Audio;

/// <summary>
/// Plays a sound by clip name ("music_menu", "sfx_tap", ...; the host synthesises the clips at start).
/// Switching the component off silences it; <see cref="volume"/> is 0 to 1. While a full-screen ad
/// covers the game (<see cref="Clock.Covered"/>) the host holds every sound where it stands and
/// goes on from there when the cover has gone; the source's own state does not change for it.
/// </summary>
public sealed class AudioSource : PlatformComponent
{
    public string clip = string.Empty;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    /// <summary>True between <see cref="Play"/> and the end of the clip (or <see cref="Stop"/>), except while paused.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>: the clip holds its place.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Counts play requests, so the host can restart a clip played again.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Real time at which the current play started.</summary>
    public double StartedAt { get; private set; }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
        StartedAt = Engine.Time.RealTime;
    }

    /// <summary>Plays a one-shot clip over whatever this source plays.</summary>
    public void PlayOneShot(string clipName)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        AudioWorld.Of(Engine).QueueOneShot(this, clipName);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    /// <summary>Holds the playing clip where it stands; nothing happens when it is not playing.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Goes on with a paused clip from where it was held.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    internal override void OnLive()
    {
        AudioWorld.Of(Engine).Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    internal override void OnDormant()
    {
        IsPlaying = false;
        IsPaused = false;
        AudioWorld.Of(Engine).Remove(this);
    }
}
