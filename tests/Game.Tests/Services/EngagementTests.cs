/*
 * Exercises the song events of the FirebaseManager facade from the call down to what reaches the
 * analytics provider, which the harness records in its sink. Boot starts a service layer with the
 * facade in it, Send turns a short operation key into one facade call with fixed arguments, and
 * the Events table holds the name and key order expected back. Between facade and provider sits an
 * engagement context that outlives a single call, so a field written by one event can show up in a
 * later one. Several tests depend on that, and the order of their calls matters.
 */
using Gw.Engine;
using Quorvane.Loomkit.Appsflyer;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.Analytics;
using Vorin.Services;
using Xunit;
using static Vorin.Services.FirebaseManager;

namespace Glimmerway.Tests;

public class EngagementTests
{
    /// <summary>A booted service layer on a desktop platform with the facade in the first scene.</summary>
    private static (ServiceHarness s, FirebaseManager f) Boot(int platform = 7)
    {
        // The bootstrap callback assigns f while the harness is being built and booted, so f is
        // null until the next statement has finished.
        FirebaseManager f = null;
        var s = new ServiceHarness(platform, decorateBootstrap: _ => f = FirebaseManager.CreateObject()).Boot();
        // Tests count events or read them by index, so anything sent during boot has to be gone
        // before they start.
        s.Sink.Events.Clear();
        return (s, f);
    }

    /// <summary>
    /// Joins the keys in the order the dictionary yields them, which is insertion order as long as
    /// nothing was removed. That is what lets one string comparison check both the set of keys and
    /// their order.
    /// </summary>
    private static string Keys(Dictionary<string, string> values) => string.Join(",", values.Keys);

    /// <summary>
    /// Each row is an operation key, the event name, and the keys joined as Keys joins them, with
    /// commas and no spaces. A new operation needs a row here, a case in Send and an arm in
    /// OperationName.
    /// </summary>
    public static TheoryData<string, string, string> Events => new()
    {
        { "start", "song_start", "song_id,song_name,type_song,level,item_source,unlock" },
        { "end", "song_end", "song_id,song_name,type_song,level,unlock" },
        { "result", "song_result", "song_id,song_name,type_song,level,unlock,progress,score,playtime,note_midi,playtime_midi,currency,type_currency" },
        { "fail", "song_fail", "song_id,song_name,type_song,level,unlock,progress,score,playtime,note_midi,playtime_midi,currency,type_currency,challenge,obstacle,AbleToContinue" },
        { "revive", "song_revive", "song_id,song_name,type_song,level,unlock" },
        { "suggestshow", "song_suggest_show", "song_id,song_name,type_song,level,item_source,unlock" },
        { "suggestclick", "song_suggest_click", "song_id,song_name,type_song,level,item_source,unlock" },
        { "preview", "song_preview", "song_id,song_name,type_song,level,item_source,unlock" },
        { "previewclick", "song_preview_click", "song_id,song_name,type_song,level,item_source,unlock" },
        { "impression", "song_impression", "song_id,song_name,type_song,level,unlock" },
        { "click", "song_click", "song_id,song_name,type_song,level,item_source,unlock" },
        { "ap", "song_ap", "song_id,song_name,type_song,level,item_source,unlock,response_time" },
        { "continue", "continue_impression", "song_id,song_name,type_song,level,item_source,unlock" },
        { "unlock", "song_unlock", "song_id,song_name,type_song,level,unlock,item_source,num_accumulate" },
    };

    /// <summary>
    /// A key without a case sends nothing, which the theory below then reports as a missing event
    /// at Assert.Single.
    /// </summary>
    private static void Send(FirebaseManager f, string op)
    {
        // The enum names themselves are the texts expected in the event: song_list, Replay and Ads
        // arrive unchanged.
        const EngagementContext_SongType T = EngagementContext_SongType.song_list;
        const EngagementContext_ItemSource S = EngagementContext_ItemSource.Replay;
        const EngagementContext_UnlockType U = EngagementContext_UnlockType.Ads;
        switch (op)
        {
            case "start": f.LogEvent_SongStart(false, "12", "gw-song", T, 4, S, U); break;
            case "end": f.LogEvent_SongEnd(false, "12", "gw-song", T, 4, U); break;
            case "result": f.LogEvent_SongResult(false, "12", "gw-song", T, 4, U, 90, 812345, 95, 410, 120, 35, "Divovez"); break;
            // The three arguments after the currency type are the challenge, the obstacle and the
            // continue choice, sent as "challenge", "obstacle" and "AbleToContinue".
            case "fail": f.LogEvent_SongFail(false, "12", "gw-song", T, 4, U, 40, 1000, 30, 410, 120, 5, "Divovez", "speed", "zigzag", EngagementContext_ContinueType.No); break;
            case "revive": f.LogEvent_SongRevive(false, "12", "gw-song", T, 4, U); break;
            case "suggestshow": f.LogEvent_SongSuggestShow(false, "12", "gw-song", T, 4, S, U); break;
            case "suggestclick": f.LogEvent_SongSuggestClick(false, "12", "gw-song", T, 4, S, U); break;
            case "preview": f.LogEvent_SongPreview(false, "12", "gw-song", T, 4, S, U); break;
            case "previewclick": f.LogEvent_SongPreviewClick(false, "12", "gw-song", T, 4, S, U); break;
            case "impression": f.LogEvent_SongImpression(false, "12", "gw-song", T, 4, U); break;
            case "click": f.LogEvent_SongClick(false, "12", "gw-song", T, 4, S, U); break;
            case "ap": f.LogEvent_SongAP(false, "12", "gw-song", T, 4, S, U, 250); break;
            case "continue": f.LogEvent_ContinueImpression(false, "12", "gw-song", T, 4, S, U); break;
            case "unlock": f.LogEvent_SongUnlock(false, "12", "gw-song", T, 4, S, U, 3); break;
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void EachOperationSendsItsEventWithItsKeysInOrder(string op, string eventName, string keys)
    {
        var (s, f) = Boot();
        using (s)
        {
            // Write every text field once so that no key is dropped as missing.
            Send(f, "fail");
            // "fail" carries no item source, so "start" is needed as well to get that field
            // written.
            Send(f, "start");
            // Without this the two preparing events would still be in the sink and Assert.Single
            // would find three.
            s.Sink.Events.Clear();
            Send(f, op);
            var e = Assert.Single(s.Sink.Events);
            Assert.Equal(eventName, e.name);
            Assert.Equal(keys, Keys(e.values));
            Assert.Equal("12", e.values["song_id"]);
            Assert.Equal("4", e.values["level"]);
            Assert.Equal("song_list", e.values["type_song"]);
            Assert.Equal("Ads", e.values["unlock"]);
            // The key comparison above has already settled whether item_source must be there, so
            // this condition does not let a missing one slip through.
            if (e.values.ContainsKey("item_source")) Assert.Equal("Replay", e.values["item_source"]);
            // The facade also logs the operation under its method name: "preview" must leave
            // "[FirebaseManager] LogEvent_SongPreview()".
            Assert.True(s.H.Logged("[FirebaseManager] LogEvent_" + OperationName(op) + "()"));
        }
    }

    /// <summary>
    /// "unlock" is served by the default arm, so a new key without an arm of its own is looked up
    /// as SongUnlock and fails on the log line. "continue" is the one whose method name has no Song
    /// prefix.
    /// </summary>
    private static string OperationName(string op) => op switch
    {
        "start" => "SongStart", "end" => "SongEnd", "result" => "SongResult", "fail" => "SongFail", "revive" => "SongRevive",
        "suggestshow" => "SongSuggestShow", "suggestclick" => "SongSuggestClick", "preview" => "SongPreview",
        "previewclick" => "SongPreviewClick", "impression" => "SongImpression", "click" => "SongClick", "ap" => "SongAP",
        "continue" => "ContinueImpression", _ => "SongUnlock",
    };

    /// <summary>
    /// The first argument marks the song as local. With it set, id "12" and name "gw-song" are both
    /// replaced by "local_song" and level 3 becomes "3a", while the item source passes through
    /// untouched.
    /// </summary>
    [Fact]
    public void LocalSongHidesItsIdentityAndMarksTheLevel()
    {
        var (s, f) = Boot();
        using (s)
        {
            f.LogEvent_SongStart(true, "12", "gw-song", EngagementContext_SongType.local_song, 3, EngagementContext_ItemSource.Songlist, EngagementContext_UnlockType.Default);
            var e = s.Sink.Events.Single().values;
            Assert.Equal("local_song", e["song_id"]);
            Assert.Equal("local_song", e["song_name"]);
            Assert.Equal("3a", e["level"]);
            Assert.Equal("local_song", e["type_song"]);
            Assert.Equal("Songlist", e["item_source"]);
        }
    }

    /// <summary>
    /// Most enum names are sent as they stand, but Currency_Soft becomes "Currency - Soft", so
    /// renaming an enum member can change the collected data.
    /// </summary>
    [Fact]
    public void ResultValuesUnlockTextsAndContinueNamesAreSentAsTheCollectedVocabulary()
    {
        var (s, f) = Boot();
        using (s)
        {
            f.LogEvent_SongUnlock(false, "7", "gw-x", EngagementContext_SongType.song_list, 2, EngagementContext_ItemSource.Suggestion, EngagementContext_UnlockType.Currency_Soft, 5);
            var unlock = s.Sink.Events.Last().values;
            Assert.Equal("Currency - Soft", unlock["unlock"]);
            Assert.Equal("5", unlock["num_accumulate"]);
            Assert.Equal("Suggestion", unlock["item_source"]);

            // "song_fail" before "challenge" was ever written: the provider drops the missing key.
            var fresh = Bootstrap.GetService<IEngagementAnalytics>();
            // Clearing the stored field first makes the challenge missing whether or not the null
            // argument below overwrites it.
            fresh.Context.Challenge = null;
            f.LogEvent_SongFail(false, "7", "gw-x", EngagementContext_SongType.song_list, 2, EngagementContext_UnlockType.Gift,
                55, 123456, 61, 300, 90, 12, "Divovez", null, "none", EngagementContext_ContinueType.No);
            var fail = s.Sink.Events.Last().values;
            Assert.False(fail.ContainsKey("challenge"));
            Assert.Equal("No", fail["AbleToContinue"]);
            Assert.Equal("Gift", fail["unlock"]);
            Assert.Equal("123456", fail["score"]);
            Assert.Equal("Divovez", fail["type_currency"]);
            // The editor console line lists the missing value blank.
            Assert.Contains(s.H.Game.Logs.Recent, r => r.text.StartsWith("[Editor] LogEvent params: song_id=7, song_name=gw-x, ", StringComparison.Ordinal)
                && r.text.Contains("challenge=, obstacle=none, AbleToContinue=No, ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The context keeps the latest write: "start" stores Replay, "unlock" replaces it with Others,
    /// and "end", which takes no item source, leaves Others in place.
    /// </summary>
    [Fact]
    public void FieldsAnOperationDoesNotWriteKeepTheirLastValue()
    {
        var (s, f) = Boot();
        using (s)
        {
            f.LogEvent_SongStart(false, "1", "a", EngagementContext_SongType.song_list, 1, EngagementContext_ItemSource.Replay, EngagementContext_UnlockType.Default);
            f.LogEvent_SongUnlock(false, "2", "b", EngagementContext_SongType.song_list, 2, EngagementContext_ItemSource.Others, EngagementContext_UnlockType.Ads, 1);
            // An event without an item source of its own sends none, but the context keeps "Others" for the next one.
            f.LogEvent_SongEnd(false, "3", "c", EngagementContext_SongType.song_list, 3, EngagementContext_UnlockType.Ads);
            Assert.Equal("Others", Bootstrap.GetService<IEngagementAnalytics>().Context.ItemSource);
            Assert.False(s.Sink.Events.Last().values.ContainsKey("item_source"));
        }
    }

    [Fact]
    public void WithoutAProviderTheEventIsDroppedWithALine()
    {
        // Platform 5 boots without an analytics provider, unlike the default 7. The facade still
        // exists, so the call must end in an error line and not in an exception.
        var (s, f) = Boot(platform: 5);
        using (s)
        {
            f.LogEvent_SongStart(false, "1", "a", EngagementContext_SongType.song_list, 1, EngagementContext_ItemSource.Replay, EngagementContext_UnlockType.Default);
            Assert.True(s.H.Game.Logs.Contains("Analytics Service is not available", LogLevel.Error));
            Assert.Empty(s.Sink.Events);
        }
    }

    /// <summary>
    /// Uses the plain GameHarness, so no engagement context exists and the facade has to cope with
    /// the lack of it.
    /// </summary>
    [Fact]
    public void WithoutTheServiceLayerTheFacadeLogsAndSendsNothing()
    {
        using var h = new GameHarness();
        FirebaseManager f = null;
        h.Scene("S", _ => f = FirebaseManager.CreateObject()).Boot("S");
        Assert.Same(f, FirebaseManager.Instance);
        f.LogEvent_SongStart(false, "1", "a", EngagementContext_SongType.song_list, 1, EngagementContext_ItemSource.Replay, EngagementContext_UnlockType.Default);
        f.LogEvent_SongEnd(false, "1", "a", EngagementContext_SongType.song_list, 1, EngagementContext_UnlockType.Default);
        // The same text is expected at two levels, Error and Info, after the two calls above. The
        // test does not say which call logs at which level.
        Assert.True(h.Game.Logs.Contains("[FirebaseManager] EngagementContext is null", LogLevel.Error));
        Assert.True(h.Game.Logs.Contains("[FirebaseManager] EngagementContext is null", LogLevel.Info));
        // The facade was created in scene "S" but must end up in the persistent scene.
        Assert.Equal(SceneManager.PERSISTENT_SCENE, f.GameObject.Scene.Name);
    }

    [Fact]
    public void ProviderSendsACountWithoutParametersAndDropsNullValues()
    {
        var (s, _) = Boot();
        using (s)
        {
            var provider = Bootstrap.GetService<IAnalytics>();
            // The expectations below, such as the count and the [Editor] lines, belong to this
            // provider, so the test first makes sure it is the one in place.
            Assert.IsType<AppsflyerWindowsService>(provider);
            provider.LogEvent("af_tutorial_done");
            // song_name is null, so it is left out of the sent values but listed blank in the
            // console line. The integer 9 arrives as the text "9".
            provider.LogEvent("videoads_show", new Dictionary<string, object> { ["song_id"] = "4", ["song_name"] = null, ["level"] = 9 });
            Assert.Equal("1", s.Sink.Events[0].values["af_count"]);
            Assert.Equal("song_id,level", Keys(s.Sink.Events[1].values));
            Assert.Equal("9", s.Sink.Events[1].values["level"]);
            Assert.True(s.H.Logged("[Editor] LogEvent af_tutorial_done"));
            Assert.True(s.H.Logged("[Editor] LogEvent params: song_id=4, song_name=, level=9, "));
            // A null dictionary must be accepted without an exception.
            provider.LogEvent("x", null);
            Assert.True(s.H.Logged("[Editor] LogEvent params: "));
        }
    }
}
