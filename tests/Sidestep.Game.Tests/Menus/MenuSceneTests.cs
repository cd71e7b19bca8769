/*
 * Checks the menu scene and the game scene's pause menu as they stand in their scene files,
 * against the stored preferences. Most tests open the menu through one helper, act on it by button
 * label, key or object path, and then read the panels, sliders, audio sources and store. Taps by
 * label and keys run frames themselves, while a direct Tap or focus move runs none. What a test
 * puts in the store has to be there before the rig starts, because the scene's controls take their
 * first values from it.
 */
using Sidestep.Game.Scripts;
using Sidestep.Game.Scripts.Menus;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

/// <summary>The authored menu scene, loaded from its file and driven as a player would: buttons, Escape, focus.</summary>
[Collection(MenuCollection.Name)]
public sealed class MenuSceneTests
{
    /// <summary>
    /// Starts the engine, which loads the first scene, then asks for the menu at once instead of
    /// sitting through the splash delay. Two frames pass before the scene name is checked, so tests
    /// begin with the menu active. Without a store of its own a test gets that of a later launch.
    /// The caller owns the rig and has to dispose it.
    /// </summary>
    private static MenuRig OpenMenuScene(MemoryPrefs? prefs = null)
    {
        var rig = new MenuRig(prefs: prefs ?? MemoryPrefs.LaterLaunch(), sceneFiles: true);
        rig.Start();
        rig.Engine.Scenes.Load("MainView");
        rig.Frames(2);
        Assert.Equal("MainView", rig.SceneName);
        return rig;
    }

    [Fact]
    public void The_menu_reads_play_settings_rate_us_and_exit_and_each_is_bound()
    {
        using var rig = OpenMenuScene();
        Assert.True(rig.Button("Play").Calls("Main", "StartBtn"));
        Assert.True(rig.Button("Rate us").Calls("Main", "RateUs"));
        // Settings and Exit are both bound to an Open method on a PanelToggle, so the binding
        // alone does not tell which panel opens; the Escape and settings tests below check that.
        Assert.True(rig.Button("Settings").Calls("PanelToggle", "Open"));
        Assert.True(rig.Button("Exit").Calls("PanelToggle", "Open"));
        Assert.NotNull(rig.Live<Main>().Loading);
        Assert.False(rig.Live<Main>().Loading!.ActiveSelf);
        Assert.True(rig.Find("Audio/Music").GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Escape_opens_the_exit_dialog_and_escape_again_goes_back()
    {
        using var rig = OpenMenuScene();
        var dialog = rig.Find("Canvas/ExitDialog");

        rig.Key(Key.Escape);
        Assert.True(dialog.ActiveSelf);
        Assert.True(rig.Button("Yes").Calls("Main", "ExitYes"));

        // The dialog's dimmer keeps the menu's own Escape (the exit button) from answering.
        rig.Key(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        Assert.False(rig.Quit);
    }

    [Fact]
    public void Settings_open_over_the_menu_and_escape_or_back_close_them()
    {
        using var rig = OpenMenuScene();
        var settings = rig.Find("Canvas/Settings");

        rig.Press("Settings");
        Assert.True(settings.ActiveSelf);
        rig.Key(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.False(rig.Find("Canvas/ExitDialog").ActiveSelf, "Escape in the settings screen only goes back");

        // The panel has to open a second time after Escape closed it, so that closing by its own
        // button is tested from the same state.
        rig.Press("Settings");
        rig.Press("Back");
        Assert.False(settings.ActiveSelf);
    }

    [Fact]
    public void Keyboard_focus_moves_over_the_menu_buttons_and_enter_presses_the_focused_one()
    {
        using var rig = OpenMenuScene();
        rig.Ui.MoveFocus(1);
        Assert.Equal("Play", rig.Ui.Focused!.Label);
        rig.Ui.MoveFocus(1);
        Assert.Equal("Settings", rig.Ui.Focused!.Label);
        Assert.True(rig.Ui.ActivateFocus());
        rig.Frame();
        Assert.True(rig.Find("Canvas/Settings").ActiveSelf);

        // Inside the settings screen focus stays on its own buttons.
        for (var i = 0; i < 8; i++)
        {
            // Eight steps in one direction, each checked, so that focus is caught if it leaves for
            // a menu button under the settings screen at any point.
            rig.Ui.MoveFocus(1);
            Assert.True(rig.Ui.Focused!.GameObject.Path.StartsWith("Canvas/Settings/", StringComparison.Ordinal), rig.Ui.Focused.GameObject.Path);
        }
    }

    [Fact]
    public void The_volume_sliders_start_from_the_store_and_the_plus_and_minus_buttons_step_them()
    {
        var prefs = MemoryPrefs.LaterLaunch();
        // Only the music volume is stored, so the two sliders show both cases: music starts from
        // the stored 0.5 and effects, with no key, from the default of 1.
        prefs.SetFloat("MusicVolume", 0.5f);
        using var rig = OpenMenuScene(prefs);
        var music = rig.Find("Canvas/Settings/Card/Music/Slider").GetComponent<UiSlider>()!;
        var effects = rig.Find("Canvas/Settings/Card/Effects/Slider").GetComponent<UiSlider>()!;
        Assert.Equal(0.5f, music.value);
        Assert.Equal(1f, effects.value);
        Assert.Equal(0.5f, rig.Find("Audio/Music").GetComponent<AudioSource>()!.volume);

        rig.Press("Settings");
        // Found by path because the music and the effects row each have their own pair of buttons.
        rig.Find("Canvas/Settings/Card/Music/Plus").GetComponent<UiButton>()!.Tap();
        rig.Find("Canvas/Settings/Card/Effects/Minus").GetComponent<UiButton>()!.Tap();
        rig.Find("Canvas/Settings/Card/Effects/Minus").GetComponent<UiButton>()!.Tap();

        // One tap moves a volume by 0.1: music goes from 0.5 to 0.6, effects in two taps from 1 to
        // 0.8. Four decimals are compared because steps of 0.1 are not exact in a float.
        Assert.Equal(0.6f, rig.Prefs.GetFloat("MusicVolume"), 4);
        Assert.Equal(0.8f, rig.Prefs.GetFloat("SFXVolume"), 4);
        Assert.Equal(0.8f, rig.Find("Audio/Tap").GetComponent<AudioSource>()!.volume, 4);
    }

    [Fact]
    public void Play_shows_the_loading_panel_and_the_game_loads_two_seconds_later()
    {
        using var rig = OpenMenuScene();
        rig.Press("Play");
        Assert.True(rig.Find("Canvas/Loading").ActiveInHierarchy);
        Assert.False(rig.Ui.KeyDown(Key.Escape), "the loading panel takes Escape away from the menu");
        // RunUntil fails after 2.2 s of real time, which leaves the load 0.2 s beyond the
        // two-second delay.
        rig.RunUntil(() => rig.SceneName == "GameView", 2.2, "the game scene");
    }

    [Fact]
    public void The_mission_list_shows_the_stored_progress()
    {
        var prefs = MemoryPrefs.LaterLaunch();
        // The stored level counts finished missions and is also the zero-based index of the
        // current one: with 2, entry 1 is done, entry 2 is current, entry 3 is locked, and the
        // text, counting from one, reads "Mission 3 of 6".
        prefs.SetInt("level", 2);
        using var rig = OpenMenuScene(prefs);
        var list = rig.Live<Tasks>();
        Assert.Equal(6, list.Taskes.Count);
        Assert.True(list.Taskes[1].Find("Done")!.ActiveSelf);
        Assert.True(list.Taskes[2].Find("Current")!.ActiveSelf);
        Assert.True(list.Taskes[3].Find("Lock")!.ActiveSelf);
        Assert.Equal("Mission 3 of 6", rig.Live<MissionProgress>().progressText!.text);
    }

    [Fact]
    public void Rate_us_opens_the_store_page()
    {
        using var rig = OpenMenuScene();
        rig.Press("Rate us");
        Assert.Equal(GameRig.Settings.StorePageUrl, rig.Services.SystemService.LastUrlSince(0));
    }

    [Fact]
    public void The_game_scene_pause_menu_stops_time_holds_the_same_volume_settings_and_leads_home()
    {
        // With the tutorial keys set the game scene starts the stored mission, so no cut scene or
        // tutorial stage comes between the test and the pause menu.
        var prefs = MemoryPrefs.PastTutorial();
        prefs.SetFloat("SFXVolume", 0.3f);
        using var rig = new MenuRig(prefs: prefs, sceneFiles: true);
        rig.Start();
        rig.Engine.Scenes.Load("GameView");
        rig.Frames(2);
        var panel = rig.Find("PauseMenu/Canvas/PausePanel");
        Assert.Equal(0.3f, rig.Find("PauseMenu/Canvas/PausePanel/Card/Effects/Slider").GetComponent<UiSlider>()!.value);
        Assert.Equal(0.3f, rig.Find("PauseMenu/Tap").GetComponent<AudioSource>()!.volume);

        rig.Key(Key.Escape);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // The button has to answer while the time scale is 0. No music volume was stored, so one
        // step down from the default of 1 gives 0.9.
        rig.Find("PauseMenu/Canvas/PausePanel/Card/Music/Minus").GetComponent<UiButton>()!.Tap();
        Assert.Equal(0.9f, rig.Prefs.GetFloat("MusicVolume"), 4);

        rig.Key(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // Pauses a third time so that Home is pressed from a stopped game; the menu must not
        // inherit the scale of 0.
        rig.Key(Key.Escape);
        rig.Press("Home");
        Assert.Equal("MainView", rig.SceneName);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Frame();
        // The value lowered in the pause menu reaches the main menu's slider through the store,
        // the same MusicVolume key serving both scenes.
        Assert.Equal(0.9f, rig.Find("Canvas/Settings/Card/Music/Slider").GetComponent<UiSlider>()!.value, 4);
    }
}
