using Sidestep.Platform.Core;

namespace Sidestep.Game.Config;

/// <summary>
/// The game's fixed configuration, read from <c>settings.json</c> beside the program: the analytics
/// API key, the ad network's name, test units and test devices, the banner keyword, the ad unit
/// identifiers the ad adapter starts from, and the store and privacy-policy page addresses.
/// The API key is a secret: it is never logged, and <see cref="ToString"/> does not show it.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The settings file's name in the program's folder.</summary>
    public const string FileName = "settings.json";

    internal GameSettings(AppTexts app, string analyticsApiKey, AdSettings ads, string storePageUrl, string privacyPolicyUrl)
    {
        App = app;
        AnalyticsApiKey = analyticsApiKey;
        Ads = ads;
        StorePageUrl = storePageUrl;
        PrivacyPolicyUrl = privacyPolicyUrl;
    }

    /// <summary>
    /// The settings of the run <paramref name="engine"/> plays: the app registers them with the
    /// engine's services when it composes the run, so two engines never share them.
    /// </summary>
    public static GameSettings Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.TryGet<GameSettings>()
            ?? throw new InvalidOperationException("The game's settings are not registered with this engine's services.");
    }

    /// <summary>Where the settings file is looked for: the program's folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The app's name and the texts of the consent form and the review dialog the services show.</summary>
    public AppTexts App { get; }

    /// <summary>The analytics service's API key (a 36-character UUID text). Never log it.</summary>
    public string AnalyticsApiKey { get; }

    public AdSettings Ads { get; }

    /// <summary>The app's store page, opened from the main menu.</summary>
    public string StorePageUrl { get; }

    /// <summary>The privacy-policy page, opened from the privacy panel's link.</summary>
    public string PrivacyPolicyUrl { get; }

    /// <summary>Reads the settings file at <paramref name="path"/>.</summary>
    /// <exception cref="GameSettingsException">The file cannot be read or is malformed; the message names the file, the place and the reason.</exception>
    public static GameSettings Load(string path) => GameSettingsReader.Load(path);

    /// <summary>Reads settings from JSON text; <paramref name="sourceName"/> names it in error messages.</summary>
    /// <exception cref="GameSettingsException">The text is malformed.</exception>
    public static GameSettings Parse(string json, string sourceName) => GameSettingsReader.Parse(json, sourceName);

    public override string ToString() => $"GameSettings {{ AnalyticsApiKey = (hidden), Network = {Ads.NetworkName} }}";
}

/// <summary>The app's name (crash reports) and the texts of the consent form and the review dialog.</summary>
public sealed record AppTexts(string Name, string ConsentText, string ReviewTitle);

/// <summary>The ad layer's configuration values.</summary>
public sealed class AdSettings
{
    internal AdSettings(string networkName, string bannerKeyword, IReadOnlyList<string> testDeviceIds, AdTestUnits testUnits, AdUnitSettings units)
    {
        NetworkName = networkName;
        BannerKeyword = bannerKeyword;
        TestDeviceIds = testDeviceIds;
        TestUnits = testUnits;
        Units = units;
    }

    /// <summary>The ad network's short name, sent as "Network" in the failed-show event.</summary>
    public string NetworkName { get; }

    /// <summary>The one targeting keyword added to banner requests.</summary>
    public string BannerKeyword { get; }

    /// <summary>The two test device identifiers (32 upper-case hexadecimal characters each).</summary>
    public IReadOnlyList<string> TestDeviceIds { get; }

    /// <summary>The ad network's public test units, used in test mode.</summary>
    public AdTestUnits TestUnits { get; }

    /// <summary>The unit identifiers the adapter's authored fields start from.</summary>
    public AdUnitSettings Units { get; }
}

/// <summary>The ad network's public test units.</summary>
public sealed record AdTestUnits(string Interstitial, string Rewarded, string Banner, string AppOpen);

/// <summary>The unit identifiers of the adapter: two lists per full-screen format and one text per banner slot and the app-open ad.</summary>
public sealed record AdUnitSettings(
    IReadOnlyList<string> Interstitial1,
    IReadOnlyList<string> Interstitial2,
    IReadOnlyList<string> Rewarded1,
    IReadOnlyList<string> Rewarded2,
    string Banner1,
    string Banner2,
    string BannerMrec,
    string AppOpen);
