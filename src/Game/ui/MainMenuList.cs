using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Database;

namespace Glimmerway.UI;

/// <summary>
/// The scrolling song list: one element per song of the table, in its index order. The wheel and a drag scroll it
/// (the scroll view does that); the arrow keys, the controller's d-pad and stick move the highlight and Enter (or A)
/// takes the highlighted song.
/// </summary>
public partial class MainMenuList : MenuLayer
{
    public Prefab songItem;
    public Transform content;
    private GameDatabase database;
    public List<DataLinker> linkers = new();

    /// <summary>The list's scroll view (the highlight is kept in sight).</summary>
    public ScrollRect scroll;
    private int highlighted = -1;
    private bool revealPending;
    // The list is laid out when it is first drawn: the first reveal waits for that.
    private int layoutFrames = 2;

    /// <summary>One song as the trace reports the list.</summary>
    public sealed class ListedSong
    {
        public string id;
        public bool unlocked;
        /// <summary>"unlocked", "price" or "video".</summary>
        public string state;
        public int price;
        public bool video;
        public int stars;
        /// <summary>The star bar's fill (stars / 3), or null when the bar is hidden (no record).</summary>
        public float? fill;
        /// <summary>The medal shown: "FullCombo", "AllPerfect" or "None".</summary>
        public string medal;
    }

    public override void Awake()
    {
        database = ServiceLocator.Instance.GetService<GameDatabase>();
    }

    public override void Start()
    {
        LoadSongList();
        AttachPreviews();
        var current = ServiceLocator.Instance.GetService<GlobalDataCenter>().CurrentSongId;
        var listed = Listed();
        int at = listed.FindIndex(l => l.SongId == current);
        Highlight(at >= 0 ? at : 0, HighlightSource.Initial);
        if (Trace.On) TraceList(listed);
    }

    public void LoadSongList()
    {
        foreach (var id in database.AllSongIDs)
        {
            var go = EngineObject.Instantiate(songItem, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content);
            var linker = go.GetComponent<DataLinker>();
            linkers.Add(linker);
            linker.Init(id);
            // Each listed song is one impression per visit of the menu; hidden songs are not shown.
            if (linker.Listed) Vorin.Services.EngagementReports.SongImpression(id);
        }
        AddYourSongsGroup();
    }

    /// <summary>The elements still in the list (a hidden song's element goes at the end of the frame).</summary>
    public List<DataLinker> Listed() => linkers.FindAll(l => l != null && !l.IsDestroyed && l.Listed);

    public DataLinker Highlighted
    {
        get
        {
            var listed = Listed();
            return highlighted >= 0 && highlighted < listed.Count ? listed[highlighted] : null;
        }
    }

    public void Highlight(int index, HighlightSource source = HighlightSource.Keyboard)
    {
        var listed = Listed();
        if (listed.Count == 0) return;
        highlighted = Math.Clamp(index, 0, listed.Count - 1);
        for (int i = 0; i < listed.Count; i++)
            if (listed[i].highlight != null) listed[i].highlight.SetActive(i == highlighted);
        // The pointer's element is in sight already; scrolling it away would move the highlight under the pointer.
        if (source is not (HighlightSource.Hover or HighlightSource.Tap)) revealPending = true;
        OnHighlightMoved(listed[highlighted], source);
    }

    /// <summary>The page keys (and the controller's shoulder buttons) jump through the list; a step at a time is the focus's.</summary>
    public override void Update()
    {
        if (!MenuKeys.Free(GameObject)) return;
        int n = Listed().Count;
        if (n == 0) return;
        if (Input.GetPadButtonDown(PadButton.RightShoulder)) Highlight(highlighted + 5, HighlightSource.Pad);
        else if (Input.GetPadButtonDown(PadButton.LeftShoulder)) Highlight(highlighted - 5, HighlightSource.Pad);
        else if (Input.GetKeyDown(KeyCode.PageDown)) Highlight(highlighted + 5);
        else if (Input.GetKeyDown(KeyCode.PageUp)) Highlight(highlighted - 5);
        else if (Input.GetKeyDown(KeyCode.Home)) Highlight(0);
        else if (Input.GetKeyDown(KeyCode.End)) Highlight(n - 1);
        else return;
        FocusNavigator.Find()?.FocusOn(this);
    }

    public override void LateUpdate()
    {
        // Element rectangles are known once the list has been laid out (the frame after it was built).
        if (layoutFrames > 0)
        {
            layoutFrames--;
            return;
        }
        if (!revealPending) return;
        var el = Highlighted;
        if (el == null || scroll == null || scroll.Content == null) return;
        var r = el.GetComponent<RectTransform>().CanvasRect;
        if (r.H <= 0) return;
        revealPending = false;
        var view = (scroll.Viewport ?? scroll.GetComponent<RectTransform>()).CanvasRect;
        const float EDGE = 16f;
        var p = scroll.Content.AnchoredPosition;
        if (r.Y < view.Y + EDGE) p.Y += view.Y + EDGE - r.Y;
        else if (r.YMax > view.YMax - EDGE) p.Y -= r.YMax - (view.YMax - EDGE);
        else return;
        scroll.Content.AnchoredPosition = p;
        // Never past the ends.
        scroll.ScrollFraction = scroll.ScrollFraction;
    }

    private void TraceList(List<DataLinker> listed)
    {
        var store = ServiceLocator.Instance.GetService<DataStore>();
        var songs = new List<ListedSong>();
        foreach (var l in listed)
        {
            store.PlayerData.LevelRecords.TryGetValue(l.SongId, out var rec);
            string state = l.LockKind;
            songs.Add(new ListedSong
            {
                id = l.SongId,
                unlocked = l.Unlocked,
                state = state,
                price = state == "price" ? l.Song.Divovez : 0,
                video = state == "video",
                stars = rec?.Stars ?? 0,
                fill = l.stars.GameObject.ActiveSelf ? MathF.Round(l.stars.FillAmount, 4) : null,
                medal = l.allPerfect.ActiveSelf ? nameof(Medals.AllPerfect) : l.fullCombo.ActiveSelf ? nameof(Medals.FullCombo) : nameof(Medals.None),
            });
        }
        Trace.Emit("menu", ("balance", store.PlayerData.Divovez), ("songs", songs));
    }
}
