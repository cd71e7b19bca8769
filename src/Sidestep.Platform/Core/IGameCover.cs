namespace Sidestep.Platform.Core;

/// <summary>
/// Something that, from time to time, covers the whole game — a full-screen ad. While it does,
/// the engine holds the game's time step at zero (<see cref="Clock.Covered"/>), as a phone leaves a
/// game it has covered standing still: no game time, no physics, animation, timers or game-time
/// waits. Real time, the main-thread queue, the services and the per-frame calls go on, so the
/// cover's own countdown and close still run. No pause or resume notification is sent.
/// </summary>
public interface IGameCover
{
    /// <summary>True while the game is covered.</summary>
    bool CoversGame { get; }
}
