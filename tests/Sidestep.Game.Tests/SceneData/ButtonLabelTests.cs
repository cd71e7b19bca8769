using System.Reflection;
using Sidestep.Composition;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.SceneData;

/// <summary>
/// A button with an icon and a label shows its whole label beside the icon: the text, as wide as
/// the estimate of its font makes it (a little wider than the window's font draws it), keeps clear
/// of the icon and inside the button, in every scene, for the buttons shown later too.
/// </summary>
public class ButtonLabelTests
{
    [Theory]
    [InlineData("Splash")]
    [InlineData("MainView")]
    [InlineData("GameView")]
    public void EveryButtonsLabelFitsBesideItsIcon(string scene)
    {
        var engine = new Engine(Log.InMemory(), MemoryPrefs.PastTutorial());
        GameComposition.AddSystems(engine);
        var source = new FileSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), [typeof(Component).Assembly, Assembly.Load("Sidestep.Game")]);
        engine.Scenes.Source = new FirstScene(source, scene);
        engine.Start();
        var ui = UiSystem.Of(engine);
        var measurer = EstimatingTextMeasurer.Instance;

        var buttons = new List<UiButton>();
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(buttons, includeInactive: true);
        }

        var checkedOnes = 0;
        var faults = new List<string>();
        foreach (var button in buttons)
        {
            var icon = Child(button.GameObject, "Icon")?.GetComponent<UiRect>();
            var labelObject = Child(button.GameObject, "Label");
            var text = labelObject?.GetComponent<UiText>();
            var box = button.GameObject.GetComponent<UiRect>();
            if (icon is null || text is null || box is null || text.text.Length == 0 || text.alignment != TextAlign.Center)
            {
                continue;
            }

            checkedOnes++;
            var label = labelObject!.GetComponent<UiRect>()!.CanvasRect(ui);
            var iconRect = icon.CanvasRect(ui);
            var outer = box.CanvasRect(ui);
            var width = measurer.Width(text.text, text.fontSize, text.bold);
            var left = label.Center.X - (width / 2f);
            var right = label.Center.X + (width / 2f);
            // The icon stands on one side of the label (most at the left, Skip's arrow at the right).
            var iconLeft = iconRect.Center.X < label.Center.X;
            var fits = iconLeft
                ? left >= iconRect.X + iconRect.Width && right <= outer.X + outer.Width
                : right <= iconRect.X && left >= outer.X;
            if (!fits)
            {
                faults.Add($"'{button.GameObject.Path}': \"{text.text}\" spans {left:0}..{right:0}; the icon spans {iconRect.X:0}..{iconRect.X + iconRect.Width:0}, the button {outer.X:0}..{outer.X + outer.Width:0}");
            }
        }

        Assert.True(checkedOnes > 0, $"{scene} has no button with an icon and a label");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>The game's scene source with one scene first in the build order, so that starting the engine loads it.</summary>
    private sealed class FirstScene(ISceneSource inner, string name) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = [name];

        public SceneBlueprint Prepare(string sceneName) => inner.Prepare(sceneName);
    }

    private static GameObject? Child(GameObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
