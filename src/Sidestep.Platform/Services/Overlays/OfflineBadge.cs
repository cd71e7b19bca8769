using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>A small "Offline (F9)" badge at the bottom centre of the screen, while the simulated network outage is on; it takes no pointers.</summary>
public sealed class OfflineBadge
{
    private readonly SimReachabilityService _reachability;

    internal OfflineBadge(GameObject parent, SimReachabilityService reachability)
    {
        _reachability = reachability;
        // At the bottom centre, between the joystick and the action buttons, where it covers none of the game's controls.
        Root = Anchored(parent, "OfflineBadge", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(178, 38));
        Root.SetActive(false);
        Panel(Root, OverlayStyle.Offline, null, 19).raycastTarget = false;
        Circle(At(Root, "Dot", 18, 14, 10, 10), Color.White).raycastTarget = false;
        Text(At(Root, "Text", 36, 0, 130, 38), "Offline (F9)", 17, Color.White, TextAlign.Left, bold: true);
    }

    /// <summary>The badge's object; active while the outage is on.</summary>
    public GameObject Root { get; }

    /// <summary>True while the outage is on: the network answer is forced to not reachable.</summary>
    public bool OutageOn => _reachability.ForcedOnline == false;

    internal void Sync() => Root.SetActive(OutageOn);
}
