using Database.Objects;
using Framework.ServiceLocator;
using Gw.Engine;
using static Vorin.Services.FirebaseManager;

namespace Vorin.Services
{
    /// <summary>
    /// The screens' engagement reports, at the moments a player would recognise: a run started, a revive offered and
    /// taken, a run ended with its result, a song seen, clicked or unlocked in a list. Each reads the song's identity
    /// from the shipped table and hands the values to the facade; without a facade nothing is reported.
    /// </summary>
    public static class EngagementReports
    {
        public const string CURRENCY_TYPE = "Divovez";

        private sealed class State
        {
            public EngagementContext_ItemSource? NextSource;
            public EngagementContext_ItemSource RunSource = EngagementContext_ItemSource.Songlist;
        }

        private static State Current => GameInstance.Require().ClassState<State>();

        /// <summary>
        /// Where the next run's song was chosen: a screen that starts a song sets it (the results screen's replay and
        /// recommendation, the song list); the run that starts takes it. Unset means the song list.
        /// </summary>
        public static EngagementContext_ItemSource? NextItemSource
        {
            get => Current.NextSource;
            set => Current.NextSource = value;
        }

        /// <summary>How a song is unlocked, as the reports name it.</summary>
        public static EngagementContext_UnlockType UnlockOf(SongData song) => song?.SongCategory switch
        {
            Category.LockedByCurrency => EngagementContext_UnlockType.Currency_Soft,
            Category.LockedByAd => EngagementContext_UnlockType.Ads,
            _ => EngagementContext_UnlockType.Default,
        };

        private static SongData Song(string id) =>
            id == null ? null : ServiceLocator.Instance?.GetService<GameDatabase>()?.GetSong(id);

        private static bool Ready(string songId, out FirebaseManager f, out SongData song)
        {
            f = FirebaseManager.Instance;
            song = Song(songId);
            return f != null && song != null;
        }

        public static void RunStarted(string songId, bool tutorial)
        {
            var state = Current;
            state.RunSource = tutorial ? EngagementContext_ItemSource.Others : state.NextSource ?? EngagementContext_ItemSource.Songlist;
            state.NextSource = null;
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongStart(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, state.RunSource, UnlockOf(song));
        }

        public static void ReviveOffered(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_ContinueImpression(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, Current.RunSource, UnlockOf(song));
        }

        public static void Revived(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongRevive(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, UnlockOf(song));
        }

        /// <summary>
        /// The end of a run: "song_end", then its result, or its failure when it ended before the song did.
        /// <paramref name="ableToContinue"/>: a revive was still there to take; <paramref name="challenge"/>: what ended it.
        /// </summary>
        public static void RunEnded(string songId, GameplayModel.ScoreRecord r, bool failed, bool ableToContinue,
            float playSeconds, float songSeconds, string challenge)
        {
            if (!Ready(songId, out var f, out var song)) return;
            var unlock = UnlockOf(song);
            var type = song.ReportedType;
            f.LogEvent_SongEnd(song.IsLocal, song.Id, song.CloudName, type, song.Index, unlock);
            int progress = r.nNotes > 0 ? (int)Math.Round(100.0 * r.CatchedNotes / r.nNotes) : 0;
            int play = (int)Math.Round(playSeconds), length = (int)Math.Round(songSeconds);
            if (failed)
                f.LogEvent_SongFail(song.IsLocal, song.Id, song.CloudName, type, song.Index, unlock, progress, r.Score, play, r.nNotes, length,
                    r.Divovez, CURRENCY_TYPE, challenge, "missed_note",
                    ableToContinue ? EngagementContext_ContinueType.Yes : EngagementContext_ContinueType.No);
            else
                f.LogEvent_SongResult(song.IsLocal, song.Id, song.CloudName, type, song.Index, unlock, progress, r.Score, play, r.nNotes, length,
                    r.Divovez, CURRENCY_TYPE);
        }

        // ---- for the song list and the results screen ------------------------------------------------------------

        public static void SongImpression(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongImpression(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, UnlockOf(song));
        }

        public static void SongClick(string songId, EngagementContext_ItemSource source = EngagementContext_ItemSource.Songlist)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongClick(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, source, UnlockOf(song));
        }

        /// <summary>A song unlocked; <paramref name="how"/> is Currency_Soft for a purchase and Ads for a video.</summary>
        public static void SongUnlocked(string songId, EngagementContext_UnlockType how, int unlockedSongs,
            EngagementContext_ItemSource source = EngagementContext_ItemSource.Songlist)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongUnlock(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, source, how, unlockedSongs);
        }

        /// <summary>A song's preview started playing in the list.</summary>
        public static void SongPreviewed(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongPreview(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, EngagementContext_ItemSource.Songlist, UnlockOf(song));
        }

        /// <summary>The player took the way into a song (play, price, video) while its preview played.</summary>
        public static void PreviewClicked(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongPreviewClick(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, EngagementContext_ItemSource.Songlist, UnlockOf(song));
        }

        public static void SuggestShown(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongSuggestShow(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, EngagementContext_ItemSource.Suggestion, UnlockOf(song));
        }

        public static void SuggestClicked(string songId)
        {
            if (!Ready(songId, out var f, out var song)) return;
            f.LogEvent_SongSuggestClick(song.IsLocal, song.Id, song.CloudName, song.ReportedType, song.Index, EngagementContext_ItemSource.Suggestion, UnlockOf(song));
        }
    }
}
