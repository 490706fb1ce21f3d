using System.Collections;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine.Audio;
using Utils;
using Vorin.Services;
using Database;
using Glimmerway.Audio;
using Glimmerway.UI;

/// <summary>
/// Plays the highlighted song's preview in the menu. The highlight comes from the list (keys, a tap on the element,
/// a controller's focus) or from here (the pointer resting on an element for <see cref="HOVER_SECONDS"/>). Once the
/// clip is there the music playing fades out and the preview fades in through the music service, which fades back
/// to the main music when the preview ends. Moving to another song switches to its preview, or back to the main
/// music when it has none; starting a song stops the preview at once (the start stops the music).
/// </summary>
public sealed class SongPreview : Behaviour
{
    public const float HOVER_SECONDS = 0.4f;
    /// <summary>Volume step a frame of the fade-out before a preview: twice the music's usual, so it starts quickly (20 frames).</summary>
    public const float SWITCH_FADE_STEP = 0.05f;
    /// <summary>Longest wait for the music playing to fade out before the preview starts anyway.</summary>
    public const float FADE_WAIT_SECONDS = 1.5f;

    public MainMenuList list;
    private PreviewClips clips;
    private BgmController bgm;
    private GlobalDataCenter dataCenter;

    /// <summary>The song last highlighted for a preview (fetching, fading or playing).</summary>
    private string wanted;
    private double wantedAt;
    private MainMenuList.HighlightSource wantedSource;
    private int turn;
    private Coroutine routine;
    private bool clickReported;

    private DataLinker hoverElement;
    private double hoverSince;
    private bool hoverTaken;
    private Vector2 pointerAtStart;
    private bool pointerMoved;
    private bool stopped;
    // The settings overlay covers the list: no preview under it.
    private bool covered;
    private SongImporter importer;

    /// <summary>The song whose preview plays now, or null.</summary>
    public string Playing { get; private set; }

    private double Now => GameInstance.Require().Time.UnscaledTime;
    private static Vector2 Pointer => new(Input.mousePosition.X, Input.mousePosition.Y);

    public override void Awake()
    {
        clips = GameObject.GetComponent<PreviewClips>() ?? GameObject.AddComponent<PreviewClips>();
        bgm = ServiceLocator.Instance.GetService<BgmController>();
        dataCenter = ServiceLocator.Instance.GetService<GlobalDataCenter>();
        pointerAtStart = Pointer;
        importer = ServiceLocator.Instance.GetService<SongImporter>();
        if (importer != null) importer.SongRemoved += OnSongRemoved;
    }

    public override void OnDestroy()
    {
        if (importer != null) importer.SongRemoved -= OnSongRemoved;
    }

    /// <summary>Asks for the server's file list before the first highlight.</summary>
    public void Prepare() => clips.Prepare();

    /// <summary>The list's highlight moved to <paramref name="element"/>.</summary>
    public void Highlighted(DataLinker element, MainMenuList.HighlightSource source)
    {
        if (element == null || element.Song == null || stopped || covered || element.Starting) return;
        if (element.SongId == wanted) return;
        wanted = element.SongId;
        wantedAt = Now;
        wantedSource = source;
        int mine = ++turn;
        if (routine != null) StopCoroutine(routine);
        routine = StartCoroutine(Run(element, mine));
    }

    /// <summary>The player took a song's way in (play, price, video); from its preview, that is a preview click.</summary>
    public void Taken(DataLinker element)
    {
        if (element == null || Playing != element.SongId || clickReported) return;
        clickReported = true;
        EngagementReports.PreviewClicked(element.SongId);
    }

    private IEnumerator Run(DataLinker element, int mine)
    {
        string id = element.SongId;
        AudioClip clip = null;
        string why = null;
        bool fetched = false;
        bool fading = false;
        // The music playing now (the menu's, or another preview) fades out while the checked clip decodes.
        void FadeOut()
        {
            if (fading || mine != turn || stopped) return;
            fading = true;
            if (bgm.IsPlaying && bgm.Source.Volume > 0.001f) bgm.StartCoroutine(bgm.FadeOut(0f, null, SWITCH_FADE_STEP));
        }
        clips.Fetch(element.Song, (c, w) =>
        {
            clip = c;
            why = w;
            fetched = true;
        }, FadeOut);
        while (!fetched) yield return null;
        if (mine != turn || stopped) yield break;
        if (clip == null)
        {
            Logger.Log(this, $"no preview of {id}: {why}");
            Report(id, false, "unavailable", why);
            // The highlight left the song that was previewing: its preview gives way to the main music.
            if (Playing != null) EndPlaying("moved");
            else if (bgm.PreviewPending) bgm.EndPreview();
            else if (bgm.IsPlaying && bgm.Source.Volume < 1f) bgm.BackToNormal();
            routine = null;
            yield break;
        }
        FadeOut();
        for (double since = Now; bgm.IsPlaying && bgm.Source.Volume > 0.001f && Now - since < FADE_WAIT_SECONDS;)
        {
            yield return null;
            if (mine != turn || stopped) yield break;
        }
        if (Playing != null) Report(Playing, false, "stopped", "moved");
        // A player who has never left the tutorial has no main music yet; the menu's is what a preview returns to.
        bgm.CurrentMainBgm ??= dataCenter.BgmGameOver;
        float start = PreviewClips.StartOf(element.Song, clip.Length);
        bgm.PlayPreview(clip, GameConfig.DEFAULT_PREVIEW_DURATION, () => PreviewEnded(id), start);
        Playing = id;
        clickReported = false;
        Report(id, true, "playing", null, start);
        EngagementReports.SongPreviewed(id);
        routine = null;
    }

    /// <summary>A preview's own end (a preview replaced by another never calls back; one ended early was let go already).</summary>
    private void PreviewEnded(string id)
    {
        if (Playing != id) return;
        Playing = null;
        Report(id, false, "ended", "done");
    }

    /// <summary>Ends the preview playing now and brings the main music back.</summary>
    private void EndPlaying(string reason)
    {
        var id = Playing;
        Playing = null;
        Report(id, false, "stopped", reason);
        bgm.EndPreview();
    }

    private void Report(string id, bool played, string state, string reason, float? start = null)
    {
        if (!Trace.On) return;
        var fields = new List<(string, object)>
        {
            ("song", id),
            ("played", played),
            ("state", state),
        };
        if (reason != null) fields.Add(("reason", reason));
        if (start != null) fields.Add(("start", start.Value));
        if (id == wanted)
        {
            fields.Add(("source", MainMenuList.SourceName(wantedSource)));
            fields.Add(("after", Math.Round(Now - wantedAt, 3)));
        }
        Trace.Emit("preview", fields.ToArray());
    }

    public override void Update()
    {
        if (list == null) return;
        bool starting = SongStarting();
        if (starting && !stopped)
        {
            // The start has stopped the music at once; nothing of the preview may come back after it.
            stopped = true;
            if (Playing != null)
            {
                var id = Playing;
                Playing = null;
                Report(id, false, "stopped", "song started");
            }
            Drop();
        }
        // A start that did not happen (no video to unlock the song) gives the list back.
        else if (!starting && stopped) stopped = false;
        bool overlay = Overlaid();
        if (overlay && !covered)
        {
            covered = true;
            Abandon("settings");
        }
        else if (!overlay && covered)
        {
            covered = false;
            // The pointer left where it closed the overlay is no highlight: only a move (or a key) previews again.
            pointerAtStart = Pointer;
            pointerMoved = false;
            hoverElement = null;
        }
        if (!stopped && !covered) Hover();
    }

    /// <summary>The settings overlay is open over the menu (the calibration inside it has music of its own).</summary>
    private static bool Overlaid() => GameInstance.Require().Scenes.GetSceneByName(SceneNames.SETTINGS) != null;

    /// <summary>Forgets the preview asked for: a fetch or fade under way comes to nothing.</summary>
    private void Drop()
    {
        turn++;
        if (routine != null) StopCoroutine(routine);
        routine = null;
        wanted = null;
    }

    /// <summary>Ends the preview playing (or about to) as a move to a song without one does: the main music comes back.</summary>
    private void Abandon(string reason)
    {
        bool pending = routine != null;
        if (Playing != null) EndPlaying(reason);
        else if (bgm.PreviewPending) bgm.EndPreview();
        // The music faded part of the way out for a preview that now never comes.
        else if (pending && bgm.IsPlaying && bgm.Source.Volume < 1f) bgm.BackToNormal();
        Drop();
    }

    /// <summary>A player's song removed while its preview plays (or is on its way) takes the preview with it.</summary>
    private void OnSongRemoved(string id)
    {
        PreviewClips.Forget(id);
        if (Playing == id || wanted == id) Abandon("removed");
    }

    private bool SongStarting()
    {
        foreach (var l in list.linkers)
            if (l != null && !l.IsDestroyed && l.Starting) return true;
        return false;
    }

    /// <summary>The pointer resting on an element highlights it; a pointer that has not moved since the menu opened does not count.</summary>
    private void Hover()
    {
        var pointer = Pointer;
        bool free = MenuKeys.Free(list.GameObject);
        // A pointer left where it answered a box counts again only once it moves.
        if (!free)
        {
            pointerAtStart = pointer;
            pointerMoved = false;
        }
        if (!pointerMoved && Vector2.DistanceSquared(pointer, pointerAtStart) > 1f) pointerMoved = true;
        DataLinker over = null;
        if (pointerMoved && free && !Input.GetMouseButton(0))
            over = ElementAt(GameInstance.Require().ClassState<UiEventSystem>().LastHit);
        if (over != hoverElement)
        {
            hoverElement = over;
            hoverSince = Now;
            hoverTaken = false;
        }
        // Once per arrival: keys that move the highlight away meanwhile are not overruled by a resting pointer.
        if (hoverElement == null || hoverTaken || Now - hoverSince + 1e-6 < HOVER_SECONDS) return;
        hoverTaken = true;
        // Also on the element the list opened on (highlighted, not previewed); nothing on the one previewing already.
        if (list.Highlighted != hoverElement || wanted != hoverElement.SongId)
            list.Highlight(hoverElement.SongId, MainMenuList.HighlightSource.Hover);
    }

    private DataLinker ElementAt(Graphic hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var l = t.GameObject.GetComponent<DataLinker>();
            if (l != null) return list.linkers.Contains(l) && !l.IsDestroyed && l.Listed ? l : null;
        }
        return null;
    }
}
