/*
 * Puts a stub cover over the running game view and tracks one confetti piece. The piece must
 * freeze while the stub reports the game as covered and resume from the same place afterwards.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>The complete panel's confetti falls in real time, yet stands still while a full-screen ad covers the game.</summary>
public class CoveredHudTests
{
    private sealed class Cover : IGameCover
    {
        public bool CoversGame { get; set; }
    }

    [Fact]
    public void TheConfettiStandsStillUnderAFullScreenAdAndFallsOnAfterIt()
    {
        var engine = StartGameView();
        var cover = new Cover();
        engine.Cover = cover;
        var complete = Find(engine, "HUD/Complete");
        complete.SetActive(true);
        Find(engine, "HUD/Complete/Confetti").SetActive(true);
        var piece = Find(engine, "HUD/Complete/Confetti/Piece0").GetComponent<UiRect>()!;
        Run(engine, 10);

        cover.CoversGame = true;
        // One frame lets the cover take effect before the reference position is taken.
        Run(engine, 1);
        var held = piece.position;
        Run(engine, 60);
        Assert.Equal(held, piece.position);

        cover.CoversGame = false;
        Run(engine, 10);
        Assert.NotEqual(held, piece.position);
        // Ten frames of falling stay under 60 units; catching up on the covered 60 frames would
        // show as a larger jump.
        Assert.True(Vector2.Distance(held, piece.position) < 60f, "it goes on from where it stood");
    }
}
