/*
 * Checks the notice toast: how long a message stays, how an address is copied from it, and that
 * tapping a banner raises one. Tests call Show on the toast or click a banner, step frames through
 * OverlayWorld, and read the message and the child objects back.
 */
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Overlays;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class NoticeToastTests : IDisposable
{
    private readonly OverlayWorld _world = new();

    private NoticeToast Notice => _world.Overlays.Notice;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AMessageStaysAFewSecondsAboveTheGameThenGoes()
    {
        Notice.Show("Screenshot saved", "screenshot-20260101-120000-000.png");
        _world.Frame();
        Assert.True(Notice.Root.ActiveInHierarchy);
        Assert.Equal("screenshot-20260101-120000-000.png", Notice.Detail);
        // This call passes no third argument and the test sets no clipboard, so there is nothing
        // to copy and the button stays off.
        Assert.False(Notice.Root.Find("Copy")!.ActiveSelf);

        _world.Run(NoticeToast.ShownSeconds - 0.5);
        Assert.True(Notice.Root.ActiveInHierarchy);
        // Together with the runs before, this ends just over 0.1 s past ShownSeconds.
        _world.Run(0.6);
        Assert.False(Notice.Root.ActiveInHierarchy);
        Assert.Null(Notice.Message);
    }

    [Fact]
    public void AnAddressCanBeCopiedWhereTheHostHasAClipboard()
    {
        var copied = new List<string>();
        // The list stands in for the host's clipboard and records each text copied.
        Notice.Clipboard = copied.Add;
        Notice.Show("No browser opened this address:", "https://example.com/privacy", "https://example.com/privacy");
        _world.Frame();
        var copy = Notice.Root.Find("Copy")!.GetComponent<Sidestep.Platform.Ui.UiButton>()!;
        Assert.True(_world.IsReachable(copy));

        _world.Click(copy);
        Assert.Equal(["https://example.com/privacy"], copied);
        Assert.Equal("Copied to the clipboard:", Notice.Message);

        _world.Click(Notice.Root.Find("Close")!.GetComponent<Sidestep.Platform.Ui.UiButton>()!);
        Assert.False(Notice.Root.ActiveSelf);
    }

    [Fact]
    public void TappingABannerSaysWhatARealAdWouldOpen()
    {
        _world.ShowBanner(AdSize.Banner, AdPosition.Bottom);
        var buttons = new List<Sidestep.Platform.Ui.UiButton>();
        _world.Overlays.Banners.Root.GetComponentsInChildren(buttons);
        // Only a button that is active and enabled belongs to a banner on screen.
        var slot = buttons.First(b => b.IsActiveAndEnabled);
        _world.Click(slot);
        _world.Frame();
        Assert.Equal("Ad tapped", Notice.Message);
    }
}
