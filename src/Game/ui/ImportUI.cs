using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Database;

namespace Glimmerway.UI;

/// <summary>
/// The menu's side of importing a player's score: takes the files dropped onto the window, looks in the import folder
/// when the menu opens, shows the import under way (with the rendering's progress) and then what came of it, and
/// keeps the list's "Your songs" group in step.
/// </summary>
public class ImportUI : MenuLayer
{
    public const string FAILED_TITLE = "Cannot import";
    public const string EXISTS_TITLE = "Already imported";
    /// <summary>Seconds the panel tells of a song just added.</summary>
    public const float ADDED_SECONDS = 3f;

    /// <summary>The panel over the list's foot: what is being imported, a bar and a line of progress.</summary>
    public GameObject panel;
    public Text panelTitle;
    public Text panelCaption;
    public Image bar;
    public Button cancel;
    public MainMenuList list;

    private SongImporter importer;
    private MessageBox box;
    private float addedFor;

    public override void Awake()
    {
        importer = ServiceLocator.Instance.GetService<SongImporter>();
        if (importer == null) return;
        importer.EnsureLoaded();
        importer.SongAdded += OnSongAdded;
        importer.SongRemoved += OnSongRemoved;
        panel?.SetActive(false);
        cancel?.OnClick.AddListener(() => importer.Current?.Stop());
    }

    public override void Start()
    {
        if (importer == null) return;
        importer.TakeCommandLineFiles();
        importer.ScanFolder();
    }

    public override void OnDestroy()
    {
        if (importer == null) return;
        importer.SongAdded -= OnSongAdded;
        importer.SongRemoved -= OnSongRemoved;
    }

    private void OnSongAdded(SongImporter.Entry song) => list?.AddSong(song.id);

    private void OnSongRemoved(string id) => list?.RemoveSong(id);

    public override void Update()
    {
        if (importer == null) return;
        var drops = FileDrops.Of(GameInstance.Require());
        while (drops.TryTake(out var file)) importer.Enqueue(file, "drop");
        ShowProgress();
        if (box != null && box.IsDestroyed) box = null;
        if (box == null && EngineObject.FindObjectOfType<MessageBox>() == null && importer.TryTakeOutcome(out var outcome)) Show(outcome);
    }

    private void ShowProgress()
    {
        var job = importer.Current;
        if (cancel != null && cancel.GameObject.ActiveSelf != (job?.Cancellable ?? false)) cancel.GameObject.SetActive(job?.Cancellable ?? false);
        if (job != null)
        {
            addedFor = 0;
            panel?.SetActive(true);
            if (panelTitle != null) panelTitle.Value = "IMPORTING  " + ShortName(job.FileName, 24);
            int waiting = importer.Queued;
            string more = waiting > 0 ? $"  ·  {waiting} more waiting" : "";
            if (job.Rendering)
            {
                int percent = (int)MathF.Floor(job.Progress * 100f);
                if (panelCaption != null) panelCaption.Value = $"{job.Stage}  {percent} %{more}";
                if (bar != null) bar.FillAmount = job.Progress;
            }
            else
            {
                if (panelCaption != null) panelCaption.Value = job.Stage + "…" + more;
                if (bar != null) bar.FillAmount = 0f;
            }
            return;
        }
        if (addedFor > 0)
        {
            addedFor -= Time.unscaledDeltaTime;
            if (addedFor > 0) return;
        }
        panel?.SetActive(false);
    }

    /// <summary>
    /// A file name cut in its middle to at most <paramref name="max"/> characters, its suffix kept: a player's file can
    /// be named anything, and the box and the panel hold a line or two.
    /// </summary>
    public static string ShortName(string name, int max = 32)
    {
        if (string.IsNullOrEmpty(name) || name.Length <= max) return name ?? "";
        string suffix = Path.GetExtension(name);
        if (suffix.Length > max / 3) suffix = "";
        int keep = max - suffix.Length - 1;
        int head = (keep + 1) / 2, tail = keep - head;
        string stem = name[..^suffix.Length];
        return stem[..head] + "…" + stem[^tail..] + suffix;
    }

    private void Show(SongImporter.Outcome outcome)
    {
        var prototype = ServiceLocator.Instance.GetService<GlobalDataCenter>().MessageBoxPrototype;
        switch (outcome.Result)
        {
            case SongImporter.Result.Added:
                // No box for a success: the song is in the list, highlighted, and the panel says so for a moment.
                addedFor = ADDED_SECONDS;
                panel?.SetActive(true);
                if (panelTitle != null) panelTitle.Value = "ADDED TO YOUR SONGS";
                if (panelCaption != null) panelCaption.Value = $"{outcome.Song.title}  ·  {outcome.Song.artist}";
                if (bar != null) bar.FillAmount = 1f;
                break;
            case SongImporter.Result.Exists:
                box = MessageBox.Show(prototype, EXISTS_TITLE, outcome.Message, MessageBoxType.OKButton, _ => { });
                if (outcome.Song != null) list?.Highlight(outcome.Song.id, MainMenuList.HighlightSource.Initial);
                break;
            default:
                box = MessageBox.Show(prototype, FAILED_TITLE, $"{ShortName(outcome.File)}: {outcome.Message}", MessageBoxType.OKButton, _ => { });
                break;
        }
    }
}
