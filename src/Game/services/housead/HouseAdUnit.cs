/*
 * Keeps one ad slot stocked as a small state machine driven by coroutines on the game's main
 * thread. Load starts LoadRoutine, which either stores Creative and Clip and reaches Ready, or
 * goes through Fail, which schedules RetryAfter and so another load. Show hands a ready ad to the
 * host's view, which answers through ViewOpened, ViewClicked, ViewEnded and ViewClosed; the last
 * of these starts the next load. Results go out through HouseAdNetwork.Events, with Kind choosing
 * the interstitial or rewarded callbacks. Kind and Host have to be set before the first load.
 */
using System.Collections;
using System.Security.Cryptography;
using Gw.Engine.Audio;
using Utils;

namespace Glimmerway.HouseAds
{
    public enum HouseAdKind
    {
        Interstitial = 0,
        Rewarded = 1,
    }

    /// <summary>
    /// One ad unit of the house network: loads a creative (the manifest from the content server, one entry picked, its
    /// clip downloaded, checked and decoded), holds it until it is shown, and retries failed loads with a growing pause.
    /// It has its own download helper and audio import, so its loads never disturb a song's.
    /// </summary>
    public sealed class HouseAdUnit : Behaviour
    {
        public const float FIRST_RETRY_SECONDS = 2f;
        public const float MAX_RETRY_SECONDS = 60f;

        /// <summary>
        /// Load goes ahead only from Idle (nothing loaded, no retry pending) and Waiting (the pause
        /// after a failure). Creative and Clip are set from Ready until the ad closes or is
        /// dropped.
        /// </summary>
        private enum Phase { Idle, Waiting, Loading, Ready, Showing }

        public HouseAdKind Kind;
        internal HouseAdHost Host;

        private DownloadHelper download;
        private AudioLoader loader;
        private Phase phase = Phase.Idle;
        /// <summary>
        /// The current load or the current pause before a retry, whichever is active, so that Load
        /// can cancel a pause. It is null once an ad is ready.
        /// </summary>
        private Coroutine routine;
        private int failures;
        /// <summary>
        /// Index of the next manifest entry to try. -1 means none was picked yet, so the first load
        /// that gets that far draws a random start.
        /// </summary>
        private int nextCreative = -1;
        /// <summary>
        /// Negative infinity makes the time since the last show infinite, so the first interstitial
        /// is not held back by the gap.
        /// </summary>
        private double lastShownAt = double.NegativeInfinity;
        /// <summary>
        /// Remembered from Show, because the click and reward events come later and must name the
        /// same placement.
        /// </summary>
        private string placement;

        public HouseAdCreative Creative { get; private set; }
        public AudioClip Clip { get; private set; }
        /// <summary>Loads that failed in a row (the pause before the next retry doubles with each).</summary>
        public int Failures => failures;
        public bool IsLoading => phase == Phase.Loading;
        public bool IsShowing => phase == Phase.Showing;
        /// <summary>
        /// Unlike IsReady, this stays true while a loaded interstitial is held back by the gap.
        /// </summary>
        public bool HasLoaded => phase == Phase.Ready;
        /// <summary>Loaded and, for interstitials, outside the gap after the last one.</summary>
        public bool IsReady => phase == Phase.Ready && !Capped;
        public string UnitName => Kind == HouseAdKind.Interstitial ? "interstitial" : "rewarded";

        /// <summary>Inside the shortest gap between two interstitials (counted in real time: the game is frozen meanwhile).</summary>
        public bool Capped => Kind == HouseAdKind.Interstitial &&
            Now - lastShownAt < HouseAdNetwork.Settings.MinInterstitialGapSeconds;

        private static double Now => GameInstance.Require().Time.UnscaledTime;

        public override void Awake()
        {
            download = GameObject.AddComponent<DownloadHelper>();
            GameObject.AddComponent<AudioImporter>();
            loader = GameObject.AddComponent<AudioLoader>();
        }

        /// <summary>Starts a load unless one is running, one is loaded or an ad is on screen; a pending retry starts now.</summary>
        public void Load()
        {
            if (phase is Phase.Loading or Phase.Ready or Phase.Showing) return;
            // A pending RetryAfter must be stopped here, or it would later start a second load
            // beside this one.
            if (routine != null) StopCoroutine(routine);
            routine = StartCoroutine(LoadRoutine());
        }

        private IEnumerator LoadRoutine()
        {
            phase = Phase.Loading;
            Trace.Emit("ad", ("unit", UnitName), ("action", "load"));
            // Waits frame by frame in unscaled time, so a frozen game does not hold up the load. A
            // delay of 0 skips the loop without waiting a frame.
            for (float waited = 0f; waited < HouseAdNetwork.Settings.LoadDelaySeconds;)
            {
                yield return null;
                waited += GameInstance.Require().Time.UnscaledDeltaTime;
            }
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                Fail(HouseAdErrors.NO_INTERNET, "No internet connection");
                yield break;
            }
            string server = GameConfig.CLOUD_STORAGE;
            if (string.IsNullOrEmpty(server))
            {
                Fail(HouseAdErrors.LOAD_FAILED, "no content server is configured");
                yield break;
            }
            string dir = Path.Combine(Application.PersistentDataPath, "ads");
            try
            {
                // Does nothing when the folder already exists, so it can run on every load.
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(HouseAdErrors.LOAD_FAILED, $"no room for ads in the data folder: {e.Message}");
                yield break;
            }

            // The manifest, fresh for every load: what the server offers may have changed, or the server may be gone.
            string manifestPath = Path.Combine(dir, $"manifest.{UnitName}.json");
            // The download callbacks write these two captured locals while the coroutine polls
            // done once a frame. An error that is still null at the end means success, so both are
            // reset before the clip download reuses them.
            string error = null;
            bool done = false;
            download.DownloadFile(server + HouseAdManifest.FOLDER + HouseAdManifest.FILE, null, () => done = true,
                e => { error = e; done = true; }, manifestPath);
            while (!done) yield return null;
            if (error != null)
            {
                Fail(HouseAdErrors.LOAD_FAILED, $"the ads manifest could not be downloaded: {error}");
                yield break;
            }
            List<HouseAdCreative> creatives;
            try
            {
                creatives = HouseAdManifest.Parse(File.ReadAllText(manifestPath), out error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A null list marks failure for an unreadable file just as it does for a manifest
                // Parse rejects, so the one check below covers both.
                creatives = null;
                error = $"the ads manifest could not be read: {e.Message}";
            }
            if (creatives == null)
            {
                Fail(HouseAdErrors.LOAD_FAILED, error);
                yield break;
            }
            // An empty list has to stop here, because the index below is taken modulo the count
            // and a count of 0 would throw.
            if (creatives.Count == 0)
            {
                Fail(HouseAdErrors.NO_FILL, "the ad server has no ads");
                yield break;
            }
            // NextDouble is at least 0 and below 1, so a fill rate of 1 lets each load through and
            // 0 refuses each one. A refusal counts as a failure and lengthens the retry pause too.
            if (GameInstance.Require().Random.NextDouble() >= HouseAdNetwork.Settings.FillRate)
            {
                Fail(HouseAdErrors.NO_FILL, "No fill");
                yield break;
            }

            // One creative after another, starting anywhere.
            if (nextCreative < 0) nextCreative = GameInstance.Require().Random.Next(creatives.Count);
            // The list may have shrunk since the last load, hence the modulo: index 4 with 3
            // entries picks entry 1, and the next load takes 2. The index moves on before the
            // download, so a retry after a bad clip tries the following creative.
            var creative = creatives[nextCreative % creatives.Count];
            nextCreative = (nextCreative + 1) % creatives.Count;

            // One fixed path per kind, so clips do not pile up and the two kinds do not write over
            // each other's file.
            string clipPath = Path.Combine(dir, $"{UnitName}.mp3");
            done = false;
            error = null;
            // Escaping covers slashes as well as spaces, so the clip name stays a single segment
            // of the address: "a b.mp3" becomes "a%20b.mp3".
            download.DownloadFile(server + HouseAdManifest.FOLDER + Uri.EscapeDataString(creative.Clip), null, () => done = true,
                e => { error = e; done = true; }, clipPath);
            while (!done) yield return null;
            if (error != null)
            {
                Fail(HouseAdErrors.LOAD_FAILED, $"the clip {creative.Clip} could not be downloaded: {error}");
                yield break;
            }
            if (!Matches(clipPath, creative))
            {
                Fail(HouseAdErrors.LOAD_FAILED, $"the clip {creative.Clip} is damaged (its size or checksum is not the manifest's)");
                yield break;
            }
            AudioClip clip = null;
            done = false;
            loader.Load(clipPath, (e, c) => { error = e; clip = c; done = true; });
            while (!done) yield return null;
            // Success is judged by the clip, not by the error text, which only goes into the
            // message.
            if (clip == null)
            {
                Fail(HouseAdErrors.LOAD_FAILED, $"the clip {creative.Clip} could not be decoded: {error}");
                yield break;
            }

            // The cover is painted off the main thread, once per song.
            if (Host.CoverOf(creative.SongId) == null)
            {
                var game = GameInstance.Require();
                var work = game.BeginBackgroundWork();
                var paint = Task.Run(() => HouseAdArt.Paint(creative));
                // The mark ends on the main thread when the routine goes on (or, were it stopped, once the painting is over).
                _ = paint.ContinueWith(_ => game.Post(work.Dispose), TaskScheduler.Default);
                while (!paint.IsCompleted) yield return null;
                // Ends the mark as soon as the routine resumes. The posted continuation disposes
                // it as well, so the handle has to accept a second call.
                work.Dispose();
                // A failed painting does not fail the load: the view paints the cover itself when
                // it opens and finds none.
                if (paint.IsCompletedSuccessfully) Host.KeepCover(creative.SongId, paint.Result);
                else Log.Warning($"house ads: the cover of {creative.SongId} was not painted: {paint.Exception?.GetBaseException().Message}");
            }

            // All state is settled before the events below, so a handler may call Show straight
            // away. Clearing failures puts the next pause back to its shortest.
            Creative = creative;
            Clip = clip;
            failures = 0;
            phase = Phase.Ready;
            routine = null;
            Log.Info($"house ads: {UnitName} ready: {HouseAdManifest.Describe(creative)}");
            Trace.Emit("ad", ("unit", UnitName), ("action", "ready"), ("song", creative.SongId));
            if (Kind == HouseAdKind.Interstitial) HouseAdNetwork.Events.OnInterstitialReady();
            else HouseAdNetwork.Events.OnRewardedVideoAvailabilityChanged(true);
        }

        private static bool Matches(string path, HouseAdCreative c)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                // The length is compared first, so the hash is computed only for a file of the
                // right size. The hex digits may be in either case.
                return bytes.Length == c.Size && Convert.ToHexString(SHA256.HashData(bytes)).Equals(c.Sha256, StringComparison.OrdinalIgnoreCase);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read counts as a mismatch, so the load fails and is
                // retried like any other.
                return false;
            }
        }

        private void Fail(int code, string description)
        {
            // LoadRoutine must end right after calling Fail, since the retry scheduled here takes
            // over.
            failures++;
            // The pause doubles from 2 s: 2, 4, 8, 16, 32, and from the sixth failure on 64 or
            // more is cut to 60. Limiting the exponent to 10 keeps the power small however long
            // the failures go on.
            float pause = Math.Min(MAX_RETRY_SECONDS, FIRST_RETRY_SECONDS * MathF.Pow(2, Math.Min(failures - 1, 10)));
            phase = Phase.Waiting;
            Log.Warning($"house ads: {UnitName} load failed ({code}: {description}); next try in {pause:0} s");
            Trace.Emit("ad", ("unit", UnitName), ("action", "load_failed"), ("code", code), ("reason", description));
            routine = StartCoroutine(RetryAfter(pause));
            // Raised last, when the phase is Waiting and the retry is stored, so a handler that
            // calls Load replaces the pause. A rewarded unit's failure appears only in the log and
            // trace.
            if (Kind == HouseAdKind.Interstitial) HouseAdNetwork.Events.OnInterstitialLoadFailed(new HouseAdError(code, description));
        }

        private IEnumerator RetryAfter(float seconds)
        {
            for (float waited = 0f; waited < seconds;)
            {
                yield return null;
                waited += GameInstance.Require().Time.UnscaledDeltaTime;
            }
            // Starts the routine directly, because Load would first stop the stored routine, which
            // is this coroutine.
            routine = StartCoroutine(LoadRoutine());
        }

        /// <summary>Shows the loaded ad, or reports why it cannot.</summary>
        public void Show(string placementName)
        {
            // Checked in order: any ad on screen, then the gap, then nothing loaded. A refusal
            // leaves the phase alone, so an interstitial refused for the gap stays loaded for a
            // later call.
            HouseAdError refusal = null;
            if (Host.AnyShowing) refusal = new HouseAdError(HouseAdErrors.SHOW_WHILE_SHOWING, "an ad is already on screen");
            else if (phase == Phase.Ready && Capped)
                refusal = new HouseAdError(HouseAdErrors.NO_ADS_TO_SHOW,
                    $"an interstitial was shown less than {HouseAdNetwork.Settings.MinInterstitialGapSeconds:0} s ago");
            else if (phase != Phase.Ready) refusal = new HouseAdError(HouseAdErrors.NO_ADS_TO_SHOW, "No ads to show");
            if (refusal != null)
            {
                Log.Info($"house ads: {UnitName} not shown ({refusal})");
                if (Kind == HouseAdKind.Interstitial) HouseAdNetwork.Events.OnInterstitialShowFailed(refusal);
                else HouseAdNetwork.Events.OnRewardedVideoShowFailed(refusal);
                return;
            }
            // Set before the view opens, because Open calls back into ViewOpened before it returns
            // and handlers there may query this unit.
            phase = Phase.Showing;
            placement = string.IsNullOrEmpty(placementName)
                ? (Kind == HouseAdKind.Interstitial ? HouseAdNetwork.DEFAULT_INTERSTITIAL_PLACEMENT : HouseAdNetwork.DEFAULT_REWARDED_PLACEMENT)
                : placementName;
            // The gap runs from the moment an interstitial opens, not from when it closes.
            if (Kind == HouseAdKind.Interstitial) lastShownAt = Now;
            Trace.Emit("ad", ("unit", UnitName), ("action", "open"), ("song", Creative.SongId), ("placement", placement));
            Host.View.Open(this, Creative, Clip);
        }

        /// <summary>
        /// A placement the network does not know still yields a reward: one unit named "Reward".
        /// </summary>
        private HouseAdPlacement Placement =>
            HouseAdNetwork.GetPlacementInfo(placement) ?? new HouseAdPlacement(placement, "Reward", 1);

        // ---- what the view reports ----------------------------------------------------------------------------

        internal void ViewOpened()
        {
            var ev = HouseAdNetwork.Events;
            if (Kind == HouseAdKind.Interstitial)
            {
                ev.OnInterstitialOpened();
                ev.OnInterstitialShowSucceeded();
            }
            else
            {
                ev.OnRewardedVideoOpened();
                // Opening uses up the loaded trailer; this answers the true that LoadRoutine
                // reported.
                ev.OnRewardedVideoAvailabilityChanged(false);
                ev.OnRewardedVideoStarted();
            }
        }

        internal void ViewClicked()
        {
            Trace.Emit("ad", ("unit", UnitName), ("action", "click"));
            if (Kind == HouseAdKind.Interstitial) HouseAdNetwork.Events.OnInterstitialClicked();
            else HouseAdNetwork.Events.OnRewardedVideoClicked(Placement);
        }

        /// <summary>The trailer has played to its end.</summary>
        internal void ViewEnded()
        {
            Trace.Emit("ad", ("unit", UnitName), ("action", "ended"));
            // No check of Kind is needed, as the view calls this only for rewarded trailers. The
            // reward itself is reported in ViewClosed.
            HouseAdNetwork.Events.OnRewardedVideoEnded();
        }

        /// <summary>The ad left the screen; <paramref name="rewarded"/> when a trailer was watched to its end.</summary>
        internal void ViewClosed(bool rewarded)
        {
            // The phase must leave Showing before the Load at the end, which would otherwise
            // return at once.
            phase = Phase.Idle;
            Creative = null;
            Clip = null;
            Trace.Emit("ad", ("unit", UnitName), ("action", "close"), ("rewarded", rewarded));
            var ev = HouseAdNetwork.Events;
            if (Kind == HouseAdKind.Interstitial) ev.OnInterstitialClosed();
            else
            {
                // The reward is reported before the close, so a handler of the closed event can
                // already count on it.
                if (rewarded) ev.OnRewardedVideoRewarded(Placement);
                ev.OnRewardedVideoClosed();
            }
            // The next ad loads at once: a unit that waited to be asked would have nothing for the next request.
            Load();
        }

        /// <summary>The network went away: a loaded trailer can no longer be trusted to play.</summary>
        internal void Drop()
        {
            // A running load is left to its own checks, and an ad on screen plays on. After a drop
            // no new load starts until Load is called.
            if (phase != Phase.Ready) return;
            phase = Phase.Idle;
            Creative = null;
            Clip = null;
            if (Kind == HouseAdKind.Rewarded) HouseAdNetwork.Events.OnRewardedVideoAvailabilityChanged(false);
        }

        /// <summary>
        /// True before the first load and after a drop, when nothing is scheduled and a load has to
        /// be asked for.
        /// </summary>
        internal bool IsIdle => phase == Phase.Idle;
    }
}
