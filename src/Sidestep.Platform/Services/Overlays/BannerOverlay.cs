using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// Every banner view on screen, each drawn by a slot of a pool. The pool starts with room for the
/// game's usual banners and grows (once) when more are on screen together.
/// </summary>
public sealed class BannerOverlay
{
    private const int InitialSlots = 3;

    private readonly SimAdsService _ads;
    private readonly List<BannerSlot> _slots = new();

    /// <summary>Called after a banner on screen was tapped (the overlays tell the player what a real ad would do).</summary>
    internal Action? Clicked { get; set; }

    internal BannerOverlay(GameObject parent, SimAdsService ads)
    {
        _ads = ads;
        Root = Fill(parent, "Banners");
        for (var i = 0; i < InitialSlots; i++)
        {
            _slots.Add(new BannerSlot(Root, i, OnClicked));
        }
    }

    /// <summary>The container of the banner slots.</summary>
    public GameObject Root { get; }

    public IReadOnlyList<BannerSlot> Slots => _slots;

    /// <summary>The slot showing <paramref name="view"/>, or null when it is not on screen.</summary>
    public BannerSlot? SlotOf(IBannerView view)
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            if (ReferenceEquals(_slots[i].View, view))
            {
                return _slots[i];
            }
        }

        return null;
    }

    /// <summary>Gives every visible view a slot, in the service's order, and frees the rest.</summary>
    internal void Sync()
    {
        var views = _ads.BannerViews;
        var used = 0;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!view.IsVisible)
            {
                continue;
            }

            if (used == _slots.Count)
            {
                _slots.Add(new BannerSlot(Root, used, OnClicked));
            }

            _slots[used++].Show(view);
        }

        for (var i = used; i < _slots.Count; i++)
        {
            if (_slots[i].View is not null || _slots[i].Root.ActiveSelf)
            {
                _slots[i].Free();
            }
        }
    }

    private void OnClicked() => Clicked?.Invoke();
}
