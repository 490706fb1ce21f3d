/*
 * Turns the current state of a song or a purchase into named analytics events. Callers fill in the
 * Context of EngagmentAnalytics or IAPAnalytics, then call the method for the event; it copies the
 * context into a new dictionary and passes it to the IAnalytics provider found through Bootstrap.
 * Context values persist between events, so they must be up to date before each call. The two
 * static classes at the end hold only event names for the ad units.
 */
namespace Quorvane.Loomkit.Core.Analytics
{
    /// <summary>The analytics provider: whatever registered service implements it receives every event.</summary>
    public interface IAnalytics
    {
        /// <summary>
        /// For events without parameters, such as the banner's show and click events.
        /// </summary>
        void LogEvent(string eventName);

        /// <summary>Values are texts or 32-bit integers; a null value is a missing one, which the provider drops.</summary>
        void LogEvent(string eventName, Dictionary<string, object> param);
    }

    /// <summary>The values the engagement events are built from; each keeps its last value.</summary>
    public class EngagementContext
    {
        /// <summary>
        /// Nothing resets these properties after an event. If song A sets ItemSource and song B
        /// leaves it alone, B's events still carry A's value, so overwrite whatever changes when a
        /// new song begins.
        /// </summary>
        public string SongId { get; set; }
        public string SongName { get; set; }
        public string SongType { get; set; }
        /// <summary>
        /// A text here, unlike the integer Level of AdsContext, although both are sent under the
        /// key "level".
        /// </summary>
        public string Level { get; set; }
        public string ItemSource { get; set; }
        public string Unlock { get; set; }
        /// <summary>
        /// Integer properties have no missing state: one that was never set is sent as 0, whereas
        /// an unset text is null and gets dropped by the provider.
        /// </summary>
        public int Progress { get; set; }
        public int Score { get; set; }
        public int PlayTime { get; set; }
        public int NoteMidi { get; set; }
        public int PlayTimeMidi { get; set; }
        public int Currency { get; set; }
        public string CurrencyType { get; set; }
        public string Challenge { get; set; }
        public string Obstacle { get; set; }
        public string AbleToContinue { get; set; }
        /// <summary>
        /// Of the events built here, only song_unlock carries this value.
        /// </summary>
        public int NumAccumulate { get; set; }
        /// <summary>
        /// Of the events built here, only song_ap carries this value.
        /// </summary>
        public int ResponseTime { get; set; }
    }

    public interface IEngagementAnalytics
    {
        EngagementContext Context { get; }
        void LogEventSongEnd();
        void LogEventSongStart();
        void LogEventSongResult();
        void LogEventSongFailed();
        void LogEventSongRevive();
        void LogEventSongSuggestClick();
        void LogEventSongSuggestShow();
        void LogEventSongPreview();
        void LogEventSongPreviewClick();
        void LogEventSongImpression();
        void LogEventSongClick();
        void LogEventSongAp();
        void LogEventContinueImpression();
        void LogEventUnlockSong();
    }

    /// <summary>Song engagement events, built from the context and handed to the analytics provider.</summary>
    [InjectService]
    public class EngagmentAnalytics : IEngagementAnalytics
    {
        /// <summary>
        /// These strings are the names the provider receives, so changing one starts a new event as
        /// far as the collected data is concerned.
        /// </summary>
        public const string EVENT_SONG_START = "song_start";
        public const string EVENT_SONG_END = "song_end";
        public const string EVENT_SONG_RESULT = "song_result";
        public const string EVENT_SONG_FAILED = "song_fail";
        public const string EVENT_SONG_REVIVE = "song_revive";
        public const string EVENT_SONG_SUGGEST_SHOW = "song_suggest_show";
        public const string EVENT_SONG_SUGGEST_CLICK = "song_suggest_click";
        public const string EVENT_SONG_PREVIEW = "song_preview";
        public const string EVENT_SONG_PREVIEW_CLICK = "song_preview_click";
        public const string EVENT_SONG_IMPRESSION = "song_impression";
        public const string EVENT_SONG_CLICK = "song_click";
        public const string EVENT_SONG_AP = "song_ap";
        public const string EVENT_SONG_IMPRESSION_CONTINUE = "continue_impression";
        public const string EVENT_SONG_UNLOCK = "song_unlock";

        /// <summary>
        /// Created once in the constructor and never replaced, so a caller may keep the reference
        /// from Context and go on writing to it.
        /// </summary>
        protected readonly EngagementContext m_context;

        public EngagmentAnalytics()
        {
            m_context = new EngagementContext();
        }

        public EngagementContext Context => m_context;

        /// <summary>
        /// Each LogEventSong method, the continue impression and the unlock event end here, so an
        /// override in a subclass sees them all with their finished dictionaries.
        /// </summary>
        public virtual void LogEvent(string eventName, Dictionary<string, object> param)
        {
            // Looked up again for each event, so a provider registered later is used from the next
            // event on. With several registered, the first one gets the event and the others do
            // not.
            var provider = Bootstrap.GetService<IAnalytics>();
            if (provider == null)
            {
                // Without a provider the event is logged as an error and dropped; it is not queued
                // for later.
                Development.Log("Analytics Service is not available", LogType.Error);
                return;
            }
            // An exception thrown by the provider is not caught here and reaches the game code
            // that logged the event.
            provider.LogEvent(eventName, param);
        }

        // The key spellings ("type_song", "type_currency", "AbleToContinue") are the collected vocabulary.
        private Dictionary<string, object> Song(bool itemSource)
        {
            // A new dictionary for each event takes the values as they are now, so later changes
            // to the context do not alter an event already handed over, and callers may add their
            // own keys to the result.
            var p = new Dictionary<string, object>
            {
                ["song_id"] = m_context.SongId,
                ["song_name"] = m_context.SongName,
                ["type_song"] = m_context.SongType,
                ["level"] = m_context.Level,
            };
            // With itemSource false the key is absent altogether. With true it is present even
            // when ItemSource is null, and the provider then treats it as missing. Adding it at
            // this point places it between "level" and "unlock".
            if (itemSource) p["item_source"] = m_context.ItemSource;
            p["unlock"] = m_context.Unlock;
            return p;
        }

        /// <summary>
        /// Extends the song part with the outcome of a play: five keys from Song(false) plus seven
        /// here make twelve. Shared by the result and failure events, so a key added here shows up
        /// in both.
        /// </summary>
        private Dictionary<string, object> Result()
        {
            var p = Song(itemSource: false);
            p["progress"] = m_context.Progress;
            p["score"] = m_context.Score;
            p["playtime"] = m_context.PlayTime;
            p["note_midi"] = m_context.NoteMidi;
            p["playtime_midi"] = m_context.PlayTimeMidi;
            p["currency"] = m_context.Currency;
            p["type_currency"] = m_context.CurrencyType;
            return p;
        }

        /// <summary>
        /// The argument decides whether the event says where the song was picked from: the start
        /// event carries item_source, the end and result events do not.
        /// </summary>
        public void LogEventSongStart() => LogEvent(EVENT_SONG_START, Song(true));
        public void LogEventSongEnd() => LogEvent(EVENT_SONG_END, Song(false));
        public void LogEventSongResult() => LogEvent(EVENT_SONG_RESULT, Result());

        public void LogEventSongFailed()
        {
            // Starts from the same twelve keys as song_result and adds three, so a failed play can
            // be compared with a finished one key by key.
            var p = Result();
            p["challenge"] = m_context.Challenge;
            p["obstacle"] = m_context.Obstacle;
            p["AbleToContinue"] = m_context.AbleToContinue;
            LogEvent(EVENT_SONG_FAILED, p);
        }

        /// <summary>
        /// A revive is sent without item_source, while the suggestion and preview events below
        /// include it.
        /// </summary>
        public void LogEventSongRevive() => LogEvent(EVENT_SONG_REVIVE, Song(false));
        public void LogEventSongSuggestShow() => LogEvent(EVENT_SONG_SUGGEST_SHOW, Song(true));
        public void LogEventSongSuggestClick() => LogEvent(EVENT_SONG_SUGGEST_CLICK, Song(true));
        public void LogEventSongPreview() => LogEvent(EVENT_SONG_PREVIEW, Song(true));
        public void LogEventSongPreviewClick() => LogEvent(EVENT_SONG_PREVIEW_CLICK, Song(true));
        /// <summary>
        /// An impression leaves out item_source, but the click that may follow it includes the key.
        /// </summary>
        public void LogEventSongImpression() => LogEvent(EVENT_SONG_IMPRESSION, Song(false));
        public void LogEventSongClick() => LogEvent(EVENT_SONG_CLICK, Song(true));

        public void LogEventSongAp()
        {
            // Six song keys plus the response time, seven in all. ResponseTime must be set before
            // the call, or the previous value is sent again.
            var p = Song(true);
            p["response_time"] = m_context.ResponseTime;
            LogEvent(EVENT_SONG_AP, p);
        }

        /// <summary>
        /// The constant's name puts SONG first, but the event is sent as "continue_impression".
        /// </summary>
        public void LogEventContinueImpression() => LogEvent(EVENT_SONG_IMPRESSION_CONTINUE, Song(true));

        public void LogEventUnlockSong()
        {
            // "unlock" comes before "item_source" here.
            var p = Song(false);
            // Song(false) has already added "unlock", so adding the source afterwards gives this
            // event its own key order; Song(true) would put it before "unlock".
            p["item_source"] = m_context.ItemSource;
            p["num_accumulate"] = m_context.NumAccumulate;
            LogEvent(EVENT_SONG_UNLOCK, p);
        }
    }

    /// <summary>
    /// Holds the purchase details that all four purchase events send. As with the song context,
    /// values stay until overwritten, so Order and Package should be set anew for each purchase.
    /// </summary>
    public class IAPContext
    {
        public string ItemSource { get; set; }
        public string Screen { get; set; }
        public string Order { get; set; }
        public string Package { get; set; }
    }

    public interface IIAPAnalytics
    {
        IAPContext Context { get; }
        void IAPClick();
        void IAPImpression();
        void IAPPurchased();
        void IAPFailed();
    }

    /// <summary>In-app-purchase events; carries no marker, so the service layer never creates one.</summary>
    public class IAPAnalytics : IIAPAnalytics
    {
        public const string EVENT_IAP_CLICK = "iap_click";
        public const string EVENT_IAP_IMPRESSION = "iap_impression";
        public const string EVENT_IAP_PURCHASED = "iap_purchased";
        /// <summary>
        /// The sent name is "iap_purchased_fail", which does not follow the constant's wording.
        /// </summary>
        public const string EVENT_IAP_FAILED = "iap_purchased_fail";

        protected readonly IAPContext m_context;

        /// <summary>
        /// The owner creates this object itself, and its context lives as long as it does. Separate
        /// instances do not share purchase details.
        /// </summary>
        public IAPAnalytics()
        {
            m_context = new IAPContext();
        }

        public IAPContext Context => m_context;

        /// <summary>
        /// All four purchase events have the same four parameters and differ only in name. Values
        /// that do not apply, such as Order on an impression, can be left null and count as
        /// missing.
        /// </summary>
        public void LogEvent(string eventName)
        {
            var provider = Bootstrap.GetService<IAnalytics>();
            if (provider == null)
            {
                Development.Log("Analytics Service is not available", LogType.Error);
                return;
            }
            // The dictionary is built only once a provider has been found, unlike the song events,
            // which build theirs before the lookup.
            provider.LogEvent(eventName, new Dictionary<string, object>
            {
                ["item_source"] = m_context.ItemSource,
                ["screen"] = m_context.Screen,
                ["order"] = m_context.Order,
                ["package"] = m_context.Package,
            });
        }

        /// <summary>
        /// None of these methods takes arguments, so the context must be filled in first. Call
        /// IAPPurchased or IAPFailed before changing Package for the next item.
        /// </summary>
        public void IAPClick() => LogEvent(EVENT_IAP_CLICK);
        public void IAPImpression() => LogEvent(EVENT_IAP_IMPRESSION);
        public void IAPPurchased() => LogEvent(EVENT_IAP_PURCHASED);
        public void IAPFailed() => LogEvent(EVENT_IAP_FAILED);
    }

    /// <summary>Interstitial event names.</summary>
    public static class FullAdsTypes
    {
        /// <summary>
        /// The names follow an interstitial from request through its outcome to showing, finishing
        /// and clicking. They are passed to LogFullAds or LogAdEvent as plain strings.
        /// </summary>
        public const string EVENT_FULLADS_REQUEST = "fullads_request";
        public const string EVENT_FULLADS_REQUEST_FAILED = "fullads_request_failed";
        public const string EVENT_FULLADS_REQUEST_SUCCESS = "fullads_request_success";
        public const string EVENT_FULLADS_SHOW_READY = "fullads_show_ready";
        public const string EVENT_FULLADS_SHOW_NOTREADY = "fullads_show_notready";
        public const string EVENT_FULLADS_SHOW = "fullads_show";
        public const string EVENT_FULLADS_SHOW_FAILED = "fullads_show_failed";
        public const string EVENT_FULLADS_FINISH = "fullads_finish";
        public const string EVENT_FULLADS_CLICK = "fullads_click";
    }

    /// <summary>Rewarded-video and banner event names.</summary>
    public static class VideoAdsEventTypes
    {
        /// <summary>
        /// Rewarded videos have no request names here, unlike interstitials; their events begin
        /// with whether a video was ready when asked for.
        /// </summary>
        public const string EVENT_VIDEOADS_SHOW_READY = "videoads_show_ready";
        public const string EVENT_VIDEOADS_SHOW_NOTREADY = "videoads_show_notready";
        public const string EVENT_VIDEOADS_SHOW = "videoads_show";
        public const string EVENT_VIDEOADS_SHOW_FAILED = "videoads_show_failed";
        public const string EVENT_VIDEOADS_FINISH = "videoads_finish";
        public const string EVENT_VIDEOADS_CLICK = "videoads_click";
        /// <summary>
        /// IronsourceBanner declares its own constants with these same two strings, so a renamed
        /// event has to be changed in both places.
        /// </summary>
        public const string EVENT_BANNERADS_SHOW = "bannerads_show";
        public const string EVENT_BANNERADS_CLICK = "bannerads_click";
    }
}
