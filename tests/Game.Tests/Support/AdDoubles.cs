using Vorin.Services;

namespace Glimmerway.Tests;

/// <summary>An ad network for tests: every rewarded video is earned, fails, or is closed before its reward.</summary>
public sealed class ScriptedAds : IAdProvider
{
    public enum Outcome
    {
        Earn = 0,
        Fail = 1,
        CloseEarly = 2,
    }

    public Outcome Rewarded = Outcome.Earn;
    public readonly List<(AdRequest request, double time)> RewardedRequests = new();
    public readonly List<(AdRequest request, double time)> Interstitials = new();

    private static double Now => Gw.Engine.GameInstance.Require().Time.RealtimeAsDouble;

    public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose) =>
        ShowRewarded(request, onSucceeded, onFailed, waitForAdReadyPopup, waitForAdReadyClose, null);

    public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose, Action onClosedEarly)
    {
        RewardedRequests.Add((request, Now));
        // A video that is ready: the wait dialog, the show request and its close on the frame of the call; the answer after.
        waitForAdReadyPopup?.Invoke();
        if (Rewarded == Outcome.Fail)
        {
            onFailed?.Invoke();
            waitForAdReadyClose?.Invoke();
            return;
        }
        waitForAdReadyClose?.Invoke();
        if (Rewarded == Outcome.Earn) onSucceeded?.Invoke();
        else onClosedEarly?.Invoke();
    }

    public void ShowInterstitial(AdRequest request, Action onFinished)
    {
        Interstitials.Add((request, Now));
        onFinished?.Invoke();
    }
}
