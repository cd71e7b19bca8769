namespace Sidestep.Game.AdsScripts;

/// <summary>The two preference keys the launch and ad code reach by name.</summary>
public static class SharedPref
{
    /// <summary>Text key: "true" once the player has accepted the privacy policy (or the consent flow stood in for it).</summary>
    public static readonly string IsPrivacyPolicySet = "IsPrivacyPolicySet";

    /// <summary>Text key: "true" switches off interstitials, banners, the MREC and the app-open ad.</summary>
    public static readonly string RemoveAds = "RemoveAds";

    /// <summary>True when the text under <paramref name="value"/> reads exactly "true".</summary>
    internal static bool IsTrue(string? value) => string.Equals(value, "true", StringComparison.Ordinal);
}
