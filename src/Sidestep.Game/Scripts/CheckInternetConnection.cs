using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.System;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Watches for the whole run whether the device can reach the internet, and covers the screen with
/// its blocking panel while it cannot. From its first frame it checks at once and then every
/// <see cref="checkInterval"/> seconds of game time, so at time scale 0 it keeps its last state
/// until time runs again or the player taps retry. It keeps its object alive across scene loads.
/// Nothing else calls it or reads its state; it neither pauses the game nor changes the time scale.
/// </summary>
public sealed class CheckInternetConnection : Behaviour
{
    /// <summary>The panel shown while there is no connection.</summary>
    [Required]
    public GameObject? noInternetPanel;

    /// <summary>Seconds of game time between two checks.</summary>
    public float checkInterval = 5f;

    /// <summary>The result of the last check.</summary>
    public bool internetAvailable = true;

    /// <summary>Cleared by the first check that finds no connection; never set again.</summary>
    public bool adsAvailable = true;

    /// <summary>A line on the panel that tells what retry and the settings button did; none to say nothing.</summary>
    public UiText? statusText;

    private int _retries;

    private IReachabilityService? _reachability;
    private ISystemService? _system;

    /// <summary>One check: the panel follows whether any network route exists.</summary>
    public void CheckInternet()
    {
        var reachability = _reachability?.InternetReachability ?? NetworkReachability.NotReachable;
        internetAvailable = reachability != NetworkReachability.NotReachable;
        if (internetAvailable)
        {
            noInternetPanel?.SetActive(false);
            _retries = 0;
            Say(string.Empty);
        }
        else
        {
            noInternetPanel?.SetActive(true);
            adsAvailable = false;
        }
    }

    /// <summary>The retry button: checks again at once, and says so on the panel when the connection is still not there.</summary>
    public void RetryConnection()
    {
        CheckInternet();
        if (!internetAvailable)
        {
            _retries++;
            Say(_retries == 1 ? "Tried again: still no connection." : $"Tried again ({_retries}×): still no connection.");
        }
    }

    /// <summary>The settings button: opens the device's network settings screen.</summary>
    public void GoToNetworkSettings() => OpenAndroidWiFiSettings();

    /// <summary>
    /// Asks the system for its network settings screen (on the desktop, the system's own network
    /// settings). The game stays where it is behind it. A failure is logged, and nothing is shown.
    /// </summary>
    public void OpenAndroidWiFiSettings()
    {
        if (_system is null)
        {
            Engine.Log.Error("The network settings screen could not be opened: no system service is registered.");
            return;
        }

        try
        {
            Say(_system.OpenNetworkSettings()
                ? "The network settings are open in another window."
                : "No network settings program was found. Open your system's network settings yourself.");
        }
        catch (Exception ex)
        {
            // A failed platform call must not end the run: it is only reported.
            Engine.Log.Error("The network settings screen could not be opened: " + ex.Message);
            Say("The network settings could not be opened. Open your system's network settings yourself.");
        }
    }

    private void Say(string text)
    {
        if (statusText is not null)
        {
            statusText.text = text;
        }
    }

    protected override void OnCreate()
    {
        _reachability = Engine.Services.TryGet<IReachabilityService>();
        _system = Engine.Services.TryGet<ISystemService>();
        if (_reachability is null)
        {
            Engine.Log.Error("CheckInternetConnection: no reachability service is registered; the device counts as offline.");
        }
    }

    protected override void OnStart()
    {
        Engine.Scenes.Persist(GameObject);
        noInternetPanel?.SetActive(false);

        // Due now, so a start without a connection shows the panel in this very frame.
        ScheduleRepeating(nameof(CheckInternet), 0f, checkInterval);
    }
}
