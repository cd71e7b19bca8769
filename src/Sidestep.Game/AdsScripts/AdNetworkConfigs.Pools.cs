using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The interstitial and rewarded pools: one slot per working unit, each loading, showing and
/// reloading on its own. Reloads wait in real time; failed loads back off with the pool's shared
/// counter, which an impression resets.
/// </summary>
public sealed partial class AdNetworkConfigs
{
    /// <summary>The interstitial pool: slot i holds the ad loaded for unit i, or none.</summary>
    public IInterstitialAd?[] interstitialAd = [];

    /// <summary>The rewarded pool: slot i holds the ad loaded for unit i, or none.</summary>
    public IRewardedAd?[] rewardedAd = [];

    /// <summary>True when some interstitial slot holds an ad that can be shown.</summary>
    public bool IsInterstitialAvailable
    {
        get
        {
            for (var i = 0; i < interstitialAd.Length; i++)
            {
                if (interstitialAd[i]?.CanShowAd() == true)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True when some rewarded slot holds an ad that can be shown.</summary>
    public bool IsRewardedAvailable
    {
        get
        {
            for (var i = 0; i < rewardedAd.Length; i++)
            {
                if (rewardedAd[i]?.CanShowAd() == true)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Loads every interstitial slot, slot i after 3 × i seconds.</summary>
    public void LoadInterstitialAd()
    {
        Engine.Log.Info("Loading all the interstitial ads.");
        for (var i = 0; i < interstitialAd.Length; i++)
        {
            StartSequence(ReloadInterNew(i, 3f * i));
        }
    }

    /// <summary>Loads every rewarded slot, slot i after 4 × i seconds.</summary>
    public void LoadRewardedAd()
    {
        Engine.Log.Info("Loading all the rewarded ads.");
        for (var i = 0; i < rewardedAd.Length; i++)
        {
            StartSequence(ReloadRewardedNew(i, 4f * i));
        }
    }

    /// <summary>
    /// The lowest interstitial slot that can be shown, or -1. Every slot that cannot be shown
    /// (empty, loading or spent) is reloaded after 3 × its index seconds.
    /// </summary>
    public int CanShowInterstitialAd()
    {
        var result = -1;
        for (var i = 0; i < interstitialAd.Length; i++)
        {
            if (interstitialAd[i]?.CanShowAd() == true)
            {
                if (result == -1)
                {
                    result = i;
                }

                continue;
            }

            StartSequence(ReloadInterNew(i, 3f * i));
            Engine.Log.Error("Interstitial" + i.ToString(CultureInfo.InvariantCulture) + " ad is not ready yet.");
        }

        return result;
    }

    /// <summary>
    /// The lowest rewarded slot that can be shown, or -1. Every slot that cannot be shown is
    /// reloaded after 6 × its index seconds.
    /// </summary>
    public int CanShowRewardedAd()
    {
        var result = -1;
        for (var i = 0; i < rewardedAd.Length; i++)
        {
            if (rewardedAd[i]?.CanShowAd() == true)
            {
                if (result == -1)
                {
                    result = i;
                }

                continue;
            }

            StartSequence(ReloadRewardedNew(i, 6f * i));
        }

        return result;
    }

    /// <summary>Shows the interstitial of slot <paramref name="id"/>.</summary>
    public void ShowInterstitialAd(int id)
    {
        Engine.Log.Info("Showing interstitial" + id.ToString(CultureInfo.InvariantCulture) + " ad.");
        if ((uint)id < (uint)interstitialAd.Length)
        {
            interstitialAd[id]?.Show();
        }
    }

    /// <summary>Shows the rewarded ad of slot <paramref name="id"/>; its reward starts the ad service's reward delivery.</summary>
    public void ShowRewardedAd(int id)
    {
        Engine.Log.Info("Showing rewarded" + id.ToString(CultureInfo.InvariantCulture) + " ad.");
        if ((uint)id < (uint)rewardedAd.Length)
        {
            rewardedAd[id]?.Show(static _ => AdsHandler.Instance?.RewardPlayer());
        }
    }

    /// <summary>Loads interstitial slot <paramref name="t"/>, first emptying it.</summary>
    public void LoadInterNew(int t)
    {
        if (interstitialAd[t] is { } old)
        {
            old.Destroy();
            interstitialAd[t] = null;
        }

        var request = new AdRequest();
        _ads.LoadInterstitial(interstitialAdUnitId[t], request, (ad, error) => OnInterstitialLoaded(t, ad, error));
    }

    /// <summary>Loads rewarded slot <paramref name="id"/>, first emptying it.</summary>
    public void LoadRewardedNew(int id)
    {
        if (rewardedAd[id] is { } old)
        {
            old.Destroy();
            rewardedAd[id] = null;
        }

        var request = new AdRequest();
        _ads.LoadRewarded(rewardedAdUnitId[id], request, (ad, error) => OnRewardedLoaded(id, ad, error));
    }

    /// <summary>Registers the events of a loaded interstitial, bound to its slot.</summary>
    public void RegisterEventHandlers(IInterstitialAd ad, int id)
    {
        ad.OnAdPaid += value => ReportRevenue("Interstitial ad paid {0} {1}.", value, AdRevenueType.Interstitial);
        ad.OnAdImpressionRecorded += () =>
        {
            interstitialRetryAttempt = 0;
            Engine.Log.Info("Interstitial ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            TrackAnalytics.Instance?.AnalyticsInterstitialAdsInfo(2, "net", "clicked");
            Engine.Log.Info("Interstitial ad was clicked.");
        };
        ad.OnAdFullScreenContentOpened += () => Engine.Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            TrackAnalytics.Instance?.AnalyticsInterstitialAdsInfo(2, "net", "watched");
            AdsHandler.Instance?.RewardPlayerI();
            Engine.Log.Info("Interstitial ad full screen content closed.");
            StartSequence(ReloadInterNew(id, 0f));
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Engine.Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            ReportFailedShow("Interstitial", error);
            StartSequence(ReloadInterNew(id, 0f));
        };
    }

    /// <summary>Registers the events of a loaded rewarded ad, bound to its slot.</summary>
    public void RegisterEventHandlers(IRewardedAd ad, int id)
    {
        ad.OnAdPaid += value => ReportRevenue("Rewarded ad paid {0} {1}.", value, AdRevenueType.Rewarded);
        ad.OnAdImpressionRecorded += () =>
        {
            rewardedRetryAttempt = 0;
            Engine.Log.Info("Rewarded ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            TrackAnalytics.Instance?.AnalyticsRewardedAdsInfo(2, "net", "clicked");
            Engine.Log.Info("Rewarded ad was clicked.");
        };
        ad.OnAdFullScreenContentOpened += () => Engine.Log.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            TrackAnalytics.Instance?.AnalyticsRewardedAdsInfo(2, "net", "watched");
            Engine.Log.Info("Rewarded ad full screen content closed.");
            StartSequence(ReloadRewardedNew(id, 0f));
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Engine.Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            ReportFailedShow("Rewarded", error);
            StartSequence(ReloadRewardedNew(id, 0f));
        };
    }

    private IEnumerator<Wait> ReloadInterNew(int index, float delay)
    {
        Engine.Log.Info("Reload interstitial" + index.ToString(CultureInfo.InvariantCulture) + " after delay: " + delay.ToString(CultureInfo.InvariantCulture));
        yield return Wait.RealSeconds(delay);
        LoadInterNew(index);
    }

    private IEnumerator<Wait> ReloadRewardedNew(int index, float delay)
    {
        Engine.Log.Info("Reload rewardAd" + index.ToString(CultureInfo.InvariantCulture) + " after delay: " + delay.ToString(CultureInfo.InvariantCulture));
        yield return Wait.RealSeconds(delay);
        LoadRewardedNew(index);
    }

    private void OnInterstitialLoaded(int t, IInterstitialAd? ad, AdError? error)
    {
        if (error is not null || ad is null)
        {
            Engine.Log.Error("interstitial ad failed to load an ad with error : " + error);
            interstitialRetryAttempt++;
            StartSequence(ReloadInterNew(t, (float)BackoffSeconds(interstitialRetryAttempt)));
            return;
        }

        Engine.Log.Error("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        Engine.Log.Error("interstitialAd.Length  is " + interstitialAd.Length.ToString(CultureInfo.InvariantCulture));
        interstitialAd[t] = ad;
        RegisterEventHandlers(ad, t);
    }

    private void OnRewardedLoaded(int id, IRewardedAd? ad, AdError? error)
    {
        if (error is not null || ad is null)
        {
            Engine.Log.Error("Rewarded ad" + id.ToString(CultureInfo.InvariantCulture) + " failed to load an ad with error : " + error);
            rewardedRetryAttempt++;
            StartSequence(ReloadRewardedNew(id, (float)BackoffSeconds(rewardedRetryAttempt)));
            return;
        }

        Engine.Log.Error("Rewarded ad " + id.ToString(CultureInfo.InvariantCulture) + " loaded with response : " + ad.GetResponseInfo());
        rewardedAd[id] = ad;
        RegisterEventHandlers(ad, id);
    }
}
