using Gw.Engine;

namespace Vorin.Services
{
    /// <summary>One ad request as a screen made it: what the ads context is filled from.</summary>
    public sealed record AdRequest(bool IsLocalSong, string SongId, string SongName,
        FirebaseManager.AdContext_Screen Screen, int Level, FirebaseManager.AdContext_Type? Type);

    /// <summary>Whatever answers the ad manager's requests. The game's default answers "not available" at once;
    /// tests put a double here to earn, fail or close early.</summary>
    public interface IAdProvider
    {
        void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose);
        void ShowInterstitial(AdRequest request, Action onFinished);
    }

    /// <summary>No ad network: every rewarded video is unavailable and every interstitial finishes at once.</summary>
    public sealed class UnavailableAds : IAdProvider
    {
        public void ShowRewarded(AdRequest request, Action onSucceeded, Action onFailed, Action waitForAdReadyPopup, Action waitForAdReadyClose)
        {
            waitForAdReadyPopup?.Invoke();
            Log.Info("[AdManager] Rewarded ad is not ready yet");
            onFailed?.Invoke();
            waitForAdReadyClose?.Invoke();
        }

        public void ShowInterstitial(AdRequest request, Action onFinished)
        {
            Log.Info("[AdManager] Interstitial is not ready yet");
            onFinished?.Invoke();
        }
    }

    /// <summary>The game's single front door to advertising: screens call the two static operations.</summary>
    public class AdManager : Behaviour
    {
        private sealed class Slots
        {
            public IAdProvider Provider = new UnavailableAds();
        }

        private static Slots State => GameInstance.Require().ClassState<Slots>();

        /// <summary>What answers the requests of the running game.</summary>
        public static IAdProvider Provider
        {
            get => State.Provider;
            set => State.Provider = value ?? new UnavailableAds();
        }

        public static void ShowRewardedAd(bool isLocalSong, string song_id, string song_name,
            FirebaseManager.AdContext_Screen screen, int level, FirebaseManager.AdContext_Type type,
            Action OnSucceeded, Action OnFailed, Action WaitForAdReadyPopup, Action WaitForAdReadyClose)
        {
            Log.Info("[AdManager] ShowRewardedAd()");
            var request = new AdRequest(isLocalSong, song_id, song_name, screen, level, type);
            State.Provider.ShowRewarded(request, OnSucceeded, OnFailed, WaitForAdReadyPopup, WaitForAdReadyClose);
        }

        public static void ShowInterstitialAd(bool isLocalSong, string song_id, string song_name,
            FirebaseManager.AdContext_Screen screen, int level, Action OnFinished)
        {
            Log.Info("[AdManager] ShowInterstitialAd()");
            var request = new AdRequest(isLocalSong, song_id, song_name, screen, level, null);
            State.Provider.ShowInterstitial(request, OnFinished);
        }
    }
}
