/*
 * Checks that completions arriving from worker threads are handed to the main thread through
 * MainThreadQueue, and that they keep their order. The first test starts a thread of its own as
 * the main thread, ticks the ad and consent services there and drains the queue each frame, while
 * every handler notes the thread it ran on. The second test feeds a CallbackDispatcher directly
 * and drains the queue itself.
 */
using System.Collections.Concurrent;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Consent;

namespace Sidestep.Platform.Tests.Services;

public class WorkerThreadHandOffTests
{
    /// <summary>
    /// Even numbers load interstitials and odd ones load banners, so there are 200 of each.
    /// </summary>
    private const int Loads = 400;

    [Fact]
    public void InWorkerModeNoHandlerEverRunsOffTheMainThread()
    {
        var queue = new MainThreadQueue();
        var ads = new SimAdsService(new AdsProfile { LoadSeconds = 0.05, Fill = 0.7, FailFirstLoads = 20 }, new Random(3), queue, CompletionMode.WorkerThread);
        var consent = new SimConsentService(new ConsentProfile { UpdateFailures = 25, FormAvailable = true, Status = ConsentStatus.Required }, queue, CompletionMode.WorkerThread);
        // A concurrent collection, because a handler that wrongly ran on a worker thread would add
        // to it at the same time as the main thread.
        var handlerThreads = new ConcurrentBag<int>();
        var loadsDone = 0;
        var consentDone = false;
        var mainThread = 0;
        Exception? failure = null;

        void Note() => handlerThreads.Add(Environment.CurrentManagedThreadId);

        void StartLoad(int n)
        {
            if (n % 2 == 0)
            {
                ads.LoadInterstitial("i", new AdRequest(), (ad, _) =>
                {
                    Note();
                    // Failed loads count too, since the profile makes some loads fail and the
                    // frame loop waits for every load to finish.
                    loadsDone++;
                    if (ad is not null)
                    {
                        ad.OnAdFullScreenContentOpened += Note;
                        ad.OnAdImpressionRecorded += Note;
                        ad.OnAdPaid += _ => Note();
                        ad.OnAdFullScreenContentClosed += Note;
                        ad.OnAdFullScreenContentFailed += _ => Note();
                        ad.Show();
                        // Closing straight after showing lets the close handlers run and brings
                        // ShowingFullScreen back to None, which the frame loop waits for.
                        ads.CloseShownAd();
                    }
                });
            }
            else
            {
                var view = ads.CreateBannerView("b", AdSize.Banner, AdPosition.Top, "1");
                // Either outcome counts the load and destroys the view, so the id "1" is released
                // by each banner in turn.
                view.OnBannerAdLoaded += () => { Note(); loadsDone++; view.Destroy(); };
                view.OnBannerAdLoadFailed += _ => { Note(); loadsDone++; view.Destroy(); };
                view.OnAdImpressionRecorded += Note;
                view.LoadAd(new AdRequest());
            }
        }

        // Calls itself again after each failed update. The profile sets 25 failures, so it takes
        // 26 requests to reach the form.
        void RequestConsent() => consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), error =>
        {
            Note();
            if (error is not null)
            {
                RequestConsent();
                return;
            }

            consent.LoadConsentForm((form, _) =>
            {
                Note();
                form!.Show(_ => { Note(); consentDone = true; });
                // Accept answers the form that was just shown; the callback passed to Show then
                // marks consent as done.
                consent.Accept();
            });
        });

        var loop = new Thread(() =>
        {
            try
            {
                // Must come first, so that the queue treats this thread, and not the test
                // runner's, as the main thread.
                queue.BindToCurrentThread();
                mainThread = Environment.CurrentManagedThreadId;
                ads.Initialize(_ => Note());
                for (var i = 0; i < Loads; i++)
                {
                    StartLoad(i);
                }

                RequestConsent();
                // A lost completion would otherwise keep the loop running forever; past the
                // deadline the assertions below report it.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                var frame = 0L;
                while ((loadsDone < Loads || !consentDone || queue.Pending > 0 || ads.ShowingFullScreen != FullScreenAdKind.None) && DateTime.UtcNow < deadline)
                {
                    frame++;
                    // Simulated time advances by a sixtieth of a second per pass, however long the
                    // pass really takes.
                    ads.Tick(frame / 60.0);
                    consent.Tick(frame / 60.0);
                    queue.Drain();
                    // Gives worker threads a chance to run: a real pause on every eighth frame, a
                    // mere yield on the others.
                    Thread.Sleep(frame % 8 == 0 ? 1 : 0);
                }

                // Let stragglers of the last frames arrive.
                for (var i = 0; i < 50; i++)
                {
                    Thread.Sleep(1);
                    queue.Drain();
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped this thread would end the whole test process, so it is
                // kept and asserted after Join.
                failure = ex;
            }
        });
        loop.Start();
        loop.Join();

        Assert.Null(failure);
        Assert.Equal(Loads, loadsDone);
        Assert.True(consentDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, mainThread);
        // Each load notes at least once, and the initialize and consent handlers add more, so the
        // total must exceed the number of loads.
        Assert.True(handlerThreads.Count > Loads);
        Assert.All(handlerThreads, id => Assert.Equal(mainThread, id));

        // The completions really did come back from other threads.
        Assert.True(ads.Dispatcher.HandOffsOffMainThread > Loads / 2);
        // The 25 failed updates and the one that succeeds already make 26 hand-offs.
        Assert.True(consent.Dispatcher.HandOffsOffMainThread > 25);
    }

    [Fact]
    public void InWorkerModeCompletionsKeepTheirOrder()
    {
        var queue = new MainThreadQueue();
        var dispatcher = new CallbackDispatcher(queue, CompletionMode.WorkerThread);
        var seen = new List<int>();
        for (var i = 0; i < 2000; i++)
        {
            // A for loop has one variable for all passes, so each callback needs its own copy to
            // add the number it was delivered with.
            var n = i;
            dispatcher.Deliver(() => seen.Add(n));
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (seen.Count < 2000 && DateTime.UtcNow < deadline)
        {
            // The callbacks run inside Drain on this thread, so the plain list needs no lock.
            queue.Drain();
            Thread.Sleep(1);
        }

        Assert.Equal(Enumerable.Range(0, 2000), seen);
    }
}
