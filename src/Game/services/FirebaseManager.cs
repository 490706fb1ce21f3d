/*
 * Reports song engagement events by filling in a context object and then calling a send method
 * that takes no arguments, so everything an event says must be in that context first. Each
 * LogEvent operation follows the same path: Begin logs the call and fetches the service with its
 * context, WriteSong stores the song fields, some operations add result or event-specific fields,
 * and the service sends. When no context is available the operation ends quietly after a log line,
 * so callers need no check of their own. The facade in use is held in a slot of the running game,
 * claimed in Awake and released in OnDestroy.
 */
using System.Globalization;
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.Analytics;

namespace Vorin.Services
{
    /// <summary>
    /// The engagement analytics facade: one operation per song engagement event, writing the shared engagement
    /// context of the service layer and asking the engagement service to send the event. The ad-context enumerations
    /// are part of the analytics vocabulary: their value names are sent as text.
    /// </summary>
    public partial class FirebaseManager : Behaviour
    {
        public enum AdContext_Screen
        {
            continue_game = 0,
            result_game = 1,
            home = 2,
            shop = 3,
        }

        public enum AdContext_Type
        {
            Continue = 0,
            Getdiamond = 1,
            X2diamond = 2,
            Unlocksong = 3,
        }

        /// <summary>
        /// WriteSong sends the member name itself through ToString, so renaming a member changes
        /// the reported text: song_list goes out as "song_list".
        /// </summary>
        public enum EngagementContext_SongType
        {
            song_list = 0,
            local_song = 1,
        }

        /// <summary>
        /// Sent by member name, like the song type. Operations without an item source pass null to
        /// WriteSong instead of a member of this enum.
        /// </summary>
        public enum EngagementContext_ItemSource
        {
            Songlist = 0,
            Suggestion = 1,
            Replay = 2,
            Others = 3,
        }

        /// <summary>
        /// The numbers are indexes into Unlock_Type, so a new, moved or renumbered member needs the
        /// matching change in that array. Unlike the other engagement enums, the member name is not
        /// what is sent: Currency_Soft is 3 and goes out as "Currency - Soft".
        /// </summary>
        public enum EngagementContext_UnlockType
        {
            Default = 0,
            Progression = 1,
            Ads = 2,
            Currency_Soft = 3,
            Currency_Hard = 4,
            Gift = 5,
        }

        /// <summary>
        /// LogEvent_SongFail sends the member name, so the reported value is the text "Yes" or "No"
        /// rather than a number or a boolean.
        /// </summary>
        public enum EngagementContext_ContinueType
        {
            Yes = 0,
            No = 1,
        }

        /// <summary>The text of each unlock type, indexed by <see cref="EngagementContext_UnlockType"/>.</summary>
        public static readonly string[] Unlock_Type = { "Default", "Progression", "Ads", "Currency - Soft", "Currency - Hard", "Gift" };

        public const string OBJECT_NAME = "FirebaseManager";

        /// <summary>
        /// Holder kept through GameInstance.ClassState instead of a static field, which ties the
        /// registered facade to a game instance rather than to the process.
        /// </summary>
        private sealed class Slot
        {
            public FirebaseManager Instance;
        }

        /// <summary>The live facade of the running game, or null (screens then report nothing).</summary>
        public static FirebaseManager Instance
        {
            get
            {
                // With no current game the whole chain yields null. A facade that is registered
                // but no longer live is also turned into null, so callers can rely on a plain null
                // test.
                var f = GameInstance.Current?.ClassState<Slot>().Instance;
                return IsLive(f) ? f : null;
            }
        }

        /// <summary>
        /// Creates the facade's object under <paramref name="parent"/> (the service hub), or as an object of its own
        /// that survives scene changes when there is no parent.
        /// </summary>
        public static FirebaseManager CreateObject(Transform parent = null)
        {
            var go = new GameObject(OBJECT_NAME, parent);
            var f = go.AddComponent<FirebaseManager>();
            // A parented facade lives and dies with its parent; VorinServices passes its own
            // transform and marks itself to survive scene changes. Without a parent nothing else
            // would keep this object across a scene load.
            if (parent == null) DontDestroyOnLoad(go);
            return f;
        }

        /// <summary>
        /// The first live facade keeps the slot: a later one does not replace it and is not
        /// returned by Instance, while a dead entry is overwritten.
        /// </summary>
        public override void Awake()
        {
            var slot = GameInstance.Require().ClassState<Slot>();
            if (!IsLive(slot.Instance)) slot.Instance = this;
        }

        /// <summary>
        /// Clears the slot only if this facade holds it, so destroying a second facade leaves the
        /// registered one in place. The null check covers destruction when there is no current
        /// game.
        /// </summary>
        public override void OnDestroy()
        {
            var slot = GameInstance.Current?.ClassState<Slot>();
            if (slot != null && slot.Instance == this) slot.Instance = null;
        }

        // ---- the operations --------------------------------------------------------------------------------------

        public void LogEvent_SongStart(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongStart));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongStart();
        }

        /// <summary>
        /// Passes no item source, so WriteSong leaves the context's ItemSource untouched.
        /// </summary>
        public void LogEvent_SongEnd(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_UnlockType unlock)
        {
            // A missing context is logged as information here, not as an error as in Begin's
            // default.
            var (service, c) = Begin(nameof(LogEvent_SongEnd), missingIsError: false);
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, null, unlock);
            service.LogEventSongEnd();
        }

        /// <summary>
        /// Combines the song fields with the outcome of the play; both groups must be written
        /// before the send, which takes no arguments and works from the context.
        /// </summary>
        public void LogEvent_SongResult(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_UnlockType unlock, int progress, int score, int playtime, int note_midi, int playtime_midi, int currency, string currency_type)
        {
            var (service, c) = Begin(nameof(LogEvent_SongResult));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, null, unlock);
            WriteResult(c, progress, score, playtime, note_midi, playtime_midi, currency, currency_type);
            service.LogEventSongResult();
        }

        /// <summary>
        /// Carries the same fields as a song result plus the challenge, the obstacle and whether
        /// the player can continue, all set before the send.
        /// </summary>
        public void LogEvent_SongFail(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_UnlockType unlock, int progress, int score, int playtime, int note_midi, int playtime_midi, int currency, string currency_type,
            string challenge, string obstacle, EngagementContext_ContinueType abletocontinue)
        {
            var (service, c) = Begin(nameof(LogEvent_SongFail));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, null, unlock);
            WriteResult(c, progress, score, playtime, note_midi, playtime_midi, currency, currency_type);
            c.Challenge = challenge;
            c.Obstacle = obstacle;
            c.AbleToContinue = abletocontinue.ToString();
            service.LogEventSongFailed();
        }

        public void LogEvent_SongRevive(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongRevive));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, null, unlock);
            service.LogEventSongRevive();
        }

        public void LogEvent_SongSuggestClick(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongSuggestClick));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongSuggestClick();
        }

        public void LogEvent_SongSuggestShow(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongSuggestShow));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongSuggestShow();
        }

        public void LogEvent_SongPreview(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongPreview));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongPreview();
        }

        public void LogEvent_SongPreviewClick(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongPreviewClick));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongPreviewClick();
        }

        public void LogEvent_SongImpression(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongImpression));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, null, unlock);
            service.LogEventSongImpression();
        }

        public void LogEvent_SongClick(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_SongClick));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventSongClick();
        }

        public void LogEvent_SongAP(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock, int response_time)
        {
            var (service, c) = Begin(nameof(LogEvent_SongAP));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            // Event-specific value added after the shared song fields and before the send; it is
            // stored as passed, without a range check.
            c.ResponseTime = response_time;
            service.LogEventSongAp();
        }

        public void LogEvent_ContinueImpression(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock)
        {
            var (service, c) = Begin(nameof(LogEvent_ContinueImpression));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            service.LogEventContinueImpression();
        }

        public void LogEvent_SongUnlock(bool isLocalSong, string song_id, string song_name, EngagementContext_SongType song_type, int level,
            EngagementContext_ItemSource item_source, EngagementContext_UnlockType unlock, int num_accumulate)
        {
            var (service, c) = Begin(nameof(LogEvent_SongUnlock));
            if (c == null) return;
            WriteSong(c, isLocalSong, song_id, song_name, song_type, level, item_source, unlock);
            // Stored before the send like the song fields, so that the unlock event can carry it.
            c.NumAccumulate = num_accumulate;
            service.LogEventUnlockSong();
        }

        // ---- shared steps ----------------------------------------------------------------------------------------

        private static (IEngagementAnalytics service, EngagementContext context) Begin(string operation, bool missingIsError = true)
        {
            Log.Info($"[FirebaseManager] {operation}()");
            var service = Bootstrap.GetService<IEngagementAnalytics>();
            // A missing service and a service without a context both end up as null here and share
            // the branch below.
            var context = service?.Context;
            if (context == null)
            {
                const string line = "[FirebaseManager] EngagementContext is null";
                if (missingIsError) Log.Error(line);
                else Log.Info(line);
                return (null, null);
            }
            return (service, context);
        }

        /// <summary>
        /// Writes the fields common to the song events. The song type is taken as passed and not
        /// derived from isLocalSong, so the caller must keep the two consistent.
        /// </summary>
        private static void WriteSong(EngagementContext c, bool isLocalSong, string song_id, string song_name,
            EngagementContext_SongType song_type, int level, EngagementContext_ItemSource? item_source, EngagementContext_UnlockType unlock)
        {
            // The invariant culture keeps the level text the same whatever the device's language
            // settings are.
            string levelText = level.ToString(CultureInfo.InvariantCulture);
            if (isLocalSong)
            {
                // For a local song the passed id and name are ignored and a fixed text is reported
                // for both. The level gets an "a" suffix that sets it apart from a catalogue
                // level: level 7 becomes "7a" here and "7" in the other branch.
                c.SongId = "local_song";
                c.SongName = "local_song";
                c.Level = levelText + "a";
            }
            else
            {
                c.SongId = song_id;
                c.SongName = song_name;
                c.Level = levelText;
            }
            c.SongType = song_type.ToString();
            // Null means no assignment, not an empty value: whatever ItemSource the context
            // already holds stays there.
            if (item_source.HasValue) c.ItemSource = item_source.Value.ToString();
            c.Unlock = UnlockText(unlock);
        }

        // Only the six unlock types have a text; anything else is sent as the default rather than failing the screen.
        private static string UnlockText(EngagementContext_UnlockType unlock)
        {
            // An enum variable can hold a number without a member, so the index is checked at both
            // ends: 4 gives "Currency - Hard", while 6 or -1 gives "Default" instead of an index
            // exception.
            int i = (int)unlock;
            return i >= 0 && i < Unlock_Type.Length ? Unlock_Type[i] : Unlock_Type[0];
        }

        /// <summary>
        /// Copies the play outcome shared by the result and fail events, with no clamping or
        /// conversion. Several neighbouring parameters are plain ints, so a swapped argument
        /// compiles and is reported under the wrong field.
        /// </summary>
        private static void WriteResult(EngagementContext c, int progress, int score, int playtime, int note_midi, int playtime_midi, int currency, string currency_type)
        {
            c.Progress = progress;
            c.Score = score;
            c.PlayTime = playtime;
            c.NoteMidi = note_midi;
            c.PlayTimeMidi = playtime_midi;
            c.Currency = currency;
            c.CurrencyType = currency_type;
        }
    }
}
