/*
 * Checks keyboard focus and slider control from key press to control value. The constructor builds
 * a canvas with a button and a slider and runs one frame. Each test then sends keys through the
 * Key helper, which feeds a press and release to KeyboardFeed and steps the engine, and reads the
 * focus from UiSystem or the state of the control.
 */
using System.Numerics;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Ui;

/// <summary>The keyboard reaches sliders too: Tab and the arrows move the focus onto them, Left and Right move them.</summary>
public class FocusKeysTests
{
    private readonly Engine _engine = new(Log.InMemory(), new MemoryPrefStore());
    private readonly UiButton _button;
    private readonly UiSlider _slider;
    private readonly KeyboardFeed _keys;

    public FocusKeysTests()
    {
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = _engine.CreateObject("Button", canvas);
        buttonObject.AddComponent<UiRect>().position = new Vector2(0, -100);
        _button = buttonObject.AddComponent<UiButton>();
        var sliderObject = _engine.CreateObject("Slider", canvas);
        sliderObject.AddComponent<UiRect>().position = new Vector2(0, 100);
        _slider = sliderObject.AddComponent<UiSlider>();
        // Halfway, so there is room to move in both directions before a limit is reached.
        _slider.SetValueWithoutNotify(0.5f);
        UiSystem.Of(_engine).ScreenSize = new Vector2(1280, 720);
        _keys = new KeyboardFeed(_engine);
        _engine.Step(1 / 60.0);
    }

    /// <summary>
    /// Press and release both arrive before the step, so each call is one complete key press within
    /// a single frame.
    /// </summary>
    private void Key(Key key)
    {
        _keys.KeyDown(key);
        _keys.KeyUp(key);
        _engine.Step(1 / 60.0);
    }

    /// <summary>
    /// Seven presses from 0.5 would give 1.2 or -0.2, so the last two rows test the limits.
    /// </summary>
    [Theory]
    // keys after the focus reached the slider, and its value then (a tenth of the range a press, held to the range)
    [InlineData(new[] { "Right" }, 0.6f)]
    [InlineData(new[] { "Left", "Left" }, 0.3f)]
    [InlineData(new[] { "Right", "Right", "Right", "Right", "Right", "Right", "Right" }, 1f)]
    [InlineData(new[] { "Left", "Left", "Left", "Left", "Left", "Left", "Left" }, 0f)]
    public void LeftAndRightMoveTheFocusedSlider(string[] presses, float expected)
    {
        var changes = new List<float>();
        _slider.onValueChanged.AddListener(changes.Add);
        // The first Tab lands on the button and the second on the slider. The enum is written with
        // its namespace because the method Key hides the type name here.
        Key(Platform.Input.Key.Tab);
        Assert.Same(_button, UiSystem.Of(_engine).Focused);
        Key(Platform.Input.Key.Tab);
        Assert.Same(_slider, UiSystem.Of(_engine).Focused);

        foreach (var press in presses)
        {
            Assert.True(KeyNames.TryParse(press, out var key));
            Key(key);
        }

        // Repeated float steps of a tenth do not add up exactly, hence the tolerance.
        Assert.Equal(expected, _slider.value, 0.0001);
        Assert.NotEmpty(changes);
    }

    [Fact]
    public void LeftAndRightLeaveASliderWithoutTheFocusAlone()
    {
        // A single Tab focuses the button, so the Right press that follows must not reach the
        // slider.
        Key(Platform.Input.Key.Tab);
        Key(Platform.Input.Key.Right);
        Assert.Equal(0.5f, _slider.value);
    }

    [Fact]
    public void EnterWithNothingFocusedFocusesTheFirstControlAndTheNextEnterTapsIt()
    {
        var taps = 0;
        _button.onClick.AddListener(() => taps++);

        // With no focus yet, Enter only places it; the tap count stays at zero until the second
        // press.
        Key(Platform.Input.Key.Enter);
        Assert.Same(_button, UiSystem.Of(_engine).Focused);
        Assert.Equal(0, taps);

        Key(Platform.Input.Key.Enter);
        Assert.Equal(1, taps);
    }
}
