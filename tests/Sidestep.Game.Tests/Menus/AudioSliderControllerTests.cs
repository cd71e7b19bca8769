/*
 * Tests how the volume sliders, the audio sources and the stored preferences are kept in step.
 * Open starts a run whose first scene is made by BuildSettings, and Find gathers the live sliders
 * and sources into a Settings record for the assertions. The tests then move a slider or load
 * another scene and compare three places: the slider's value, the volume of the sources and the
 * preference with its count of writes.
 */
using Sidestep.Game.Scripts;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class AudioSliderControllerTests
{
    private sealed record Settings(AudioSliderController Controller, UiSlider Music, UiSlider Sfx, AudioSource? MusicSource, AudioSource[] Effects, AudioSource Unlisted);

    /// <summary>A scene with a settings screen: two sliders, a music source, two effect sources (plus an empty entry) and a source the controller does not list.</summary>
    private static void BuildSettings(Scene scene, float max = 1f, bool withMusic = true)
    {
        var root = scene.CreateObject("Settings");
        var music = scene.CreateObject("MusicSlider", root).AddComponent<UiSlider>();
        var sfx = scene.CreateObject("SfxSlider", root).AddComponent<UiSlider>();
        music.maxValue = max;
        sfx.maxValue = max;
        // The sources get volumes (0.42, 0.1 and 0.33) that no test expects from a slider, so a
        // source the controller failed to set shows up in the assertions.
        var controller = root.AddComponent<AudioSliderController>();
        controller.musicSlider = music;
        controller.sfxSlider = sfx;
        if (withMusic)
        {
            var musicSource = scene.CreateObject("Music").AddComponent<AudioSource>();
            musicSource.volume = 0.42f;
            controller.musicSource = musicSource;
        }

        var tap = scene.CreateObject("Tap").AddComponent<AudioSource>();
        var whoosh = scene.CreateObject("Whoosh").AddComponent<AudioSource>();
        tap.volume = 0.1f;
        whoosh.volume = 0.1f;
        // The empty entry stands between the two sources on purpose: Whoosh gets its volume only
        // if the controller steps over the null and goes on.
        controller.sfxSources = [tap, null, whoosh];
        var unlisted = scene.CreateObject("Ambience").AddComponent<AudioSource>();
        unlisted.volume = 0.33f;
    }

    /// <summary>
    /// Preferences passed in must be filled beforehand, because the controller has already read and
    /// applied them when this returns. The caller disposes the rig.
    /// </summary>
    private static (MenuRig Rig, Settings S) Open(MemoryPrefs? prefs = null, float max = 1f, bool withMusic = true)
    {
        var rig = new MenuRig(prefs: prefs);
        rig.Scenes["Splash"] = scene => BuildSettings(scene, max, withMusic);
        rig.Start();
        rig.Frame();
        return (rig, Find(rig));
    }

    /// <summary>
    /// Looks in the scene active now, so it must be called again after a load. The effect sources
    /// are found by name, which leaves out the controller's empty entry, and MusicSource is null
    /// when the scene was built without one.
    /// </summary>
    private static Settings Find(MenuRig rig)
    {
        var scene = rig.Engine.Scenes.ActiveScene;
        var controller = rig.Live<AudioSliderController>();
        return new Settings(
            controller,
            controller.musicSlider!,
            controller.sfxSlider!,
            controller.musicSource,
            [scene.Find("Tap")!.GetComponent<AudioSource>()!, scene.Find("Whoosh")!.GetComponent<AudioSource>()!],
            scene.Find("Ambience")!.GetComponent<AudioSource>()!);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.8f)]
    public void A_fresh_install_starts_at_full_volume_or_the_top_of_the_range_and_stores_it(float max, float expected)
    {
        // With a top of 0.8 the sliders, sources and preferences all start at 0.8, not 1.
        var (rig, s) = Open(max: max);
        using (rig)
        {
            Assert.Equal(expected, s.Music.value);
            Assert.Equal(expected, s.Sfx.value);
            Assert.Equal(expected, s.MusicSource!.volume);
            Assert.All(s.Effects, e => Assert.Equal(expected, e.volume));
            // The fallback of -1 is outside the range, so a value that was never stored cannot
            // pass for the expected one.
            Assert.Equal(expected, rig.Prefs.GetFloat("MusicVolume", -1f));
            Assert.Equal(expected, rig.Prefs.GetFloat("SFXVolume", -1f));

            // Setting the stored values on the sliders did not call the listeners: one write each.
            Assert.Equal(1, rig.Prefs.WritesOf("MusicVolume"));
            Assert.Equal(1, rig.Prefs.WritesOf("SFXVolume"));
        }
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_stored_value_outside_the_range_is_clamped_applied_and_written_back(float stored, float clamped)
    {
        // The same bad value goes under both keys: 1.7 and infinity must end at 1, and -0.5 at 0,
        // on the sliders, the sources and in the store.
        var prefs = new MemoryPrefs();
        prefs.SetFloat("MusicVolume", stored);
        prefs.SetFloat("SFXVolume", stored);
        var (rig, s) = Open(prefs);
        using (rig)
        {
            Assert.Equal(clamped, s.Music.value);
            Assert.Equal(clamped, s.MusicSource!.volume);
            Assert.All(s.Effects, e => Assert.Equal(clamped, e.volume));
            Assert.Equal(clamped, rig.Prefs.GetFloat("MusicVolume"));
            Assert.Equal(clamped, rig.Prefs.GetFloat("SFXVolume"));
        }
    }

    [Fact]
    public void Without_a_music_source_and_with_empty_effect_entries_the_values_are_still_stored()
    {
        var prefs = new MemoryPrefs();
        prefs.SetFloat("MusicVolume", 0.25f);
        var (rig, s) = Open(prefs, withMusic: false);
        using (rig)
        {
            Assert.Null(s.MusicSource);
            // Both new values differ from what the sliders start with, since setting an equal
            // value might not count as a change.
            s.Music.value = 0.6f;
            s.Sfx.value = 0.3f;
            Assert.Equal(0.6f, rig.Prefs.GetFloat("MusicVolume"));
            Assert.Equal(0.3f, rig.Prefs.GetFloat("SFXVolume"));
            Assert.All(s.Effects, e => Assert.Equal(0.3f, e.volume));
        }
    }

    [Fact]
    public void Each_slider_change_applies_and_stores_once_and_unlisted_sources_keep_their_volume()
    {
        var (rig, s) = Open();
        using (rig)
        {
            // Opening the scene on empty preferences already writes once, so the two changes are
            // counted from here.
            var before = rig.Prefs.WritesOf("MusicVolume");
            s.Music.value = 0.5f;
            s.Music.value = 0.25f;
            s.Sfx.value = 0.75f;

            Assert.Equal(before + 2, rig.Prefs.WritesOf("MusicVolume"));
            Assert.Equal(0.25f, s.MusicSource!.volume);
            Assert.All(s.Effects, e => Assert.Equal(0.75f, e.volume));
            Assert.Equal(0.33f, s.Unlisted.volume);
        }
    }

    [Fact]
    public void The_stored_volumes_are_applied_again_in_every_scene_with_a_controller()
    {
        var (rig, s) = Open();
        using (rig)
        {
            s.Music.value = 0.2f;
            s.Sfx.value = 0.4f;
            // The second scene is built with the same starting volumes of 0.42 and 0.1, so 0.2 and
            // 0.4 can only have come through the preferences.
            rig.Scenes["GameView"] = scene => BuildSettings(scene);
            rig.Engine.Scenes.Load("GameView");
            rig.Frames(2);

            var again = Find(rig);
            Assert.NotSame(s.Controller, again.Controller);
            Assert.Equal(0.2f, again.Music.value);
            Assert.Equal(0.2f, again.MusicSource!.volume);
            Assert.All(again.Effects, e => Assert.Equal(0.4f, e.volume));
        }
    }
}
