using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// What the simulated services put on screen in the window: full-screen ads, banners, the consent
/// form, the rating dialog and the network-outage badge. They are ordinary UI of the engine on a
/// canvas above the game's, so the window host draws them and the mouse, the keys and scripts
/// operate them through the usual hit testing. The objects are made once, at install; each frame
/// (after the game's per-frame calls) the parts are shown, hidden and updated from the services'
/// state without allocating. F9 switches the simulated network outage on and off.
/// Headless runs do not install them: scripts close, watch and click through the services.
/// </summary>
public sealed class ServiceOverlays : Behaviour
{
    /// <summary>The name of the persistent root object.</summary>
    public const string RootName = "ServiceOverlays";

    private SimServices _services = null!;

    public FullScreenAdOverlay FullScreenAd { get; private set; } = null!;

    public BannerOverlay Banners { get; private set; } = null!;

    public ConsentOverlay ConsentForm { get; private set; } = null!;

    public ReviewOverlay ReviewDialog { get; private set; } = null!;

    public OfflineBadge OfflineBadge { get; private set; } = null!;

    /// <summary>Short messages: an address that could not be opened, a screenshot saved.</summary>
    public NoticeToast Notice { get; private set; } = null!;

    /// <summary>The overlays' canvas (sort order <see cref="OverlayStyle.SortOrder"/>, above the game).</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>
    /// Makes the overlays of <paramref name="services"/>: a persistent root object "ServiceOverlays"
    /// with a canvas above every canvas of the game. Installing again returns the overlays already made.
    /// </summary>
    public static ServiceOverlays Install(Engine engine, SimServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        var existing = engine.Scenes.PersistentScene.Find(RootName)?.GetComponent<ServiceOverlays>();
        if (existing is not null)
        {
            return existing;
        }

        // Built while the root is inactive, so that every control is created with its key already set.
        var root = engine.Scenes.PersistentScene.CreateObject(RootName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortOrder = OverlayStyle.SortOrder;
        var overlays = root.AddComponent<ServiceOverlays>();
        overlays.Build(services, canvas);
        root.SetActive(true);
        engine.Services.Register(overlays);
        return overlays;
    }

    /// <summary>Starts the simulated network outage, or ends the one in progress (what F9 does).</summary>
    public void ToggleOutage()
    {
        _services.Reachability.ToggleOutage();
        OfflineBadge.Sync();
    }

    protected internal override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.F9))
        {
            ToggleOutage();
        }
    }

    // After the game's per-frame calls and sequences, so an ad shown or a banner hidden this frame is drawn this frame.
    protected internal override void OnLateUpdate() => Sync();

    /// <summary>Brings every part in line with the services now.</summary>
    public void Sync()
    {
        Banners.Sync();
        ConsentForm.Sync();
        ReviewDialog.Sync();
        FullScreenAd.Sync();
        OfflineBadge.Sync();
        Notice.Sync();
    }

    private void ShowAdClicked() => Notice.Show("Ad tapped", "A real ad would open the advertiser's page in the browser here.");

    private void Build(SimServices services, Canvas canvas)
    {
        _services = services;
        Canvas = canvas;
        var root = GameObject;

        // Children are drawn in order: banners lowest, then the dialogs, the full-screen ad, the badge and the notice on top.
        Banners = new BannerOverlay(root, services.Ads);
        ConsentForm = new ConsentOverlay(root, services.Consent, services.Texts);
        ReviewDialog = new ReviewOverlay(root, services.Review, services.Texts);
        FullScreenAd = new FullScreenAdOverlay(root, services.Ads, () => Engine.Time.RealTime);
        OfflineBadge = new OfflineBadge(root, services.Reachability);
        Notice = new NoticeToast(root, () => Engine.Time.RealTime);
        services.SystemService.Notice += (message, address) => Notice.Show(message, address, address);

        // The simulated network has no pages: a tap on an ad says what a real one would open.
        Banners.Clicked = ShowAdClicked;
        FullScreenAd.ActionButton.onClick.AddListener(ShowAdClicked);
    }
}
