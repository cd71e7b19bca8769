using Sidestep.Game.Config;
using Sidestep.Game.Scripts.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>
/// The pause menu's "Rate us" in the game scene answers every tap: the review service shows its
/// dialog at most once in many days (here already at the start of the third mission), so the
/// button opens the store page, as the menu's does.
/// </summary>
[Collection(OpenWorldCollection.Name)]
public sealed class RateUsTests
{
    [Fact]
    public void ThePauseMenusRateUsOpensTheStorePageAtEveryTap()
    {
        var scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "GameView.json"));
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2), sceneJson: scene).Start();
        rig.Frames(5);
        Assert.Equal(1, rig.Services.Review.ShownCount);

        var pause = rig.Find("PauseMenu").GetComponent<PauseMenu>()!;
        var rate = FindButton(rig.Find("PauseMenu/Canvas/PausePanel"), "RateButton");
        for (var tap = 1; tap <= 2; tap++)
        {
            pause.Pause();
            rate.onClick.Invoke(rig.Engine);
            rig.Frames(2);
            pause.Resume();
            Assert.Equal(tap, rig.Services.SystemService.OpenedUrls.Count);
        }

        Assert.All(rig.Services.SystemService.OpenedUrls, u => Assert.Equal(GameSettings.Of(rig.Engine).StorePageUrl, u.Url));
        Assert.Equal(1, rig.Services.Review.ShownCount);
    }

    private static UiButton FindButton(GameObject under, string name)
    {
        var buttons = new List<UiButton>();
        under.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Single(b => b.GameObject.Name == name);
    }
}
