using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Binds the music and effect volume sliders of a settings screen to the audio sources of its scene
/// and to the stored volumes "MusicVolume" and "SFXVolume". On its first frame it puts the stored
/// values (1.0 when never stored) on the sliders, applies and stores what the sliders then hold
/// (clamped to their range), and from then on every change of a slider applies and stores it.
/// Only the sources listed here follow the sliders.
/// </summary>
public sealed class AudioSliderController : Behaviour
{
    internal const string MusicVolumeKey = "MusicVolume";
    internal const string SfxVolumeKey = "SFXVolume";

    /// <summary>The music volume slider.</summary>
    [Required]
    public UiSlider? musicSlider;

    /// <summary>The sound-effect volume slider.</summary>
    [Required]
    public UiSlider? sfxSlider;

    /// <summary>The music player whose volume follows <see cref="musicSlider"/>; may be none.</summary>
    public AudioSource? musicSource;

    /// <summary>The effect players whose volume follows <see cref="sfxSlider"/>; entries may be none.</summary>
    public List<AudioSource?> sfxSources = new();

    /// <summary>Applies the music volume to the music source, if any, and stores it.</summary>
    public void UpdateMusicVolume(float value)
    {
        if (musicSource is not null)
        {
            musicSource.volume = value;
        }

        Engine.Prefs.SetFloat(MusicVolumeKey, value);
    }

    /// <summary>Applies the effect volume to every listed effect source, skipping empty entries, and stores it.</summary>
    public void UpdateSFXVolume(float value)
    {
        for (var i = 0; i < sfxSources.Count; i++)
        {
            var source = sfxSources[i];
            if (source is not null)
            {
                source.volume = value;
            }
        }

        Engine.Prefs.SetFloat(SfxVolumeKey, value);
    }

    protected override void OnStart()
    {
        var prefs = Engine.Prefs;
        if (musicSlider is null || sfxSlider is null)
        {
            Engine.Log.Error($"AudioSliderController on '{GameObject.Path}' has no {(musicSlider is null ? "musicSlider" : "sfxSlider")}; that volume is not applied.");
        }

        // The listeners come last, so putting the stored values on the sliders does not call them.
        if (musicSlider is not null)
        {
            musicSlider.value = prefs.GetFloat(MusicVolumeKey, 1f);
        }

        if (sfxSlider is not null)
        {
            sfxSlider.value = prefs.GetFloat(SfxVolumeKey, 1f);
        }

        // What the sliders report now is the stored value clamped to their range.
        if (musicSlider is not null)
        {
            UpdateMusicVolume(musicSlider.value);
        }

        if (sfxSlider is not null)
        {
            UpdateSFXVolume(sfxSlider.value);
        }

        musicSlider?.onValueChanged.AddListener(UpdateMusicVolume);
        sfxSlider?.onValueChanged.AddListener(UpdateSFXVolume);
    }
}
