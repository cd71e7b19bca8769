/*
 * Checks the typewriter's reveal of a text frame by frame and which camera the off-screen
 * indicator ends up with. Three tests build one text element through a shared helper, then step or
 * run the world and compare the element's text with the typer's own. The last builds a scene with
 * two cameras and reads the indicator's static instance.
 */
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.World;

/// <summary>The typewriter's reveal and the indicator's camera.</summary>
[Collection(MenuCollection.Name)]
public sealed class HudTests
{
    /// <summary>
    /// The world comes back already started, so the reveal has begun when a test first reads the
    /// text. The caller must dispose it.
    /// </summary>
    private static (WorldFixture World, TypewriterEffect Typer, UiText Text) Typewriter(string fullText, float duration, string authored = "")
    {
        TypewriterEffect typer = null!;
        UiText text = null!;
        var world = WorldFixture.Open((f, scene) =>
        {
            var go = scene.CreateObject("Story");
            text = go.AddComponent<UiText>();
            text.text = authored;
            typer = go.AddComponent<TypewriterEffect>();
            typer.fullText = fullText;
            typer.typingDuration = duration;
        });
        return (world, typer, text);
    }

    [Fact]
    public void The_reveal_adds_one_character_per_step_of_the_duration_divided_by_the_length()
    {
        var (world, typer, text) = Typewriter("Crab!", 1f);
        using (world)
        {
            // The first character shows on the first frame; then one every 0.2 s.
            Assert.Equal("C", text.text);
            // Only changes of text are kept, each with its time since the helper returned. The
            // first entry is the "C" already on show, so the timing check below starts at index 1:
            // "Cr" at about 0.2 s, "Crab!" at about 0.8 s.
            var seen = new List<(double At, string Text)>();
            var start = world.Engine.Time.GameTime;
            for (var i = 0; i < 90; i++)
            {
                world.Frames(1);
                if (seen.Count == 0 || seen[^1].Text != text.text)
                {
                    seen.Add((world.Engine.Time.GameTime - start, text.text));
                }
            }

            Assert.Equal(["C", "Cr", "Cra", "Crab", "Crab!"], seen.Select(s => s.Text));
            Assert.Equal("Crab!", typer.currentText);
            for (var i = 1; i < seen.Count; i++)
            {
                Assert.InRange(seen[i].At, (0.2 * i) - 0.02, (0.2 * i) + 0.02);
            }
        }
    }

    [Fact]
    public void A_surrogate_pair_counts_as_two_text_units_and_the_text_ends_whole()
    {
        // The middle character takes two UTF-16 units, so the length is 4 and a step lasts 0.4 / 4
        // = 0.1 s. The second text seen therefore ends in half a pair.
        const string Full = "a\U0001F980b";
        var (world, typer, text) = Typewriter(Full, 0.4f);
        using (world)
        {
            Assert.Equal(4, Full.Length);
            var seen = new List<string> { text.text };
            for (var i = 0; i < 40; i++)
            {
                world.Frames(1);
                if (seen[^1] != text.text)
                {
                    seen.Add(text.text);
                }
            }

            Assert.Equal([Full[..1], Full[..2], Full[..3], Full], seen);
            Assert.Equal(Full, typer.currentText);
        }
    }

    [Fact]
    public void An_empty_text_leaves_the_element_as_authored()
    {
        var (world, typer, text) = Typewriter(string.Empty, 1f, authored: "Authored");
        using (world)
        {
            world.Run(2);
            Assert.Equal("Authored", text.text);
            Assert.Equal(string.Empty, typer.currentText);
        }
    }

    [Fact]
    public void The_indicator_works_for_the_main_camera_of_the_first_frame()
    {
        using var world = WorldFixture.Open((f, scene) =>
        {
            // The indicator is created before either camera. The overlay has the greater depth but
            // lacks the main tag, so choosing by depth would fail the check.
            scene.CreateObject("Indicator").AddComponent<OffScreenIndicator>();
            var main = scene.CreateObject("Main Camera");
            main.Tag = Camera.MainCameraTag;
            main.AddComponent<Camera>();
            scene.CreateObject("Overlay Camera").AddComponent<Camera>().depth = 5;
            scene.CreateObject("Switcher").AddComponent<ChangeCam>();
        });
        Assert.Same(world.Scene.Find("Main Camera")!.GetComponent<Camera>(), OffScreenIndicator.Instance!.camera);
    }
}
