using System.Globalization;
using Database.Objects;
using Framework.ServiceLocator;
using Glimmerway;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.UI;

/// <summary>The menu's header: the Divovez balance, the song last played, the settings control; Esc asks to quit.</summary>
public class MainMenuUI : MenuLayer
{
    public const string QUIT_TITLE = "Quit Glimmerway?";
    public const string QUIT_TEXT = "Your progress is saved.";

    public GameObject currentSongTitle;
    public Text currentSong;
    public Text divovez;
    /// <summary>The list below the header; it moves up into the place of a hidden current-song panel (authored; may be absent).</summary>
    public RectTransform body;
    public float bodyRiseWithoutSong;
    private SongData song;
    private DataStore store;
    private SfxController sfx;
    private int shownBalance = int.MinValue;
    private MessageBox quitBox;
    private SongImporter importer;
    private bool bodyRisen;

    public override void Awake()
    {
        var locator = ServiceLocator.Instance;
        sfx = locator.GetService<SfxController>();
        store = locator.GetService<DataStore>();
        var dataCenter = locator.GetService<GlobalDataCenter>();
        importer = locator.GetService<SongImporter>();
        if (importer != null) importer.SongRemoved += OnSongRemoved;
        song = string.IsNullOrEmpty(dataCenter.CurrentSongId) ? null : locator.GetService<GameDatabase>().GetSong(dataCenter.CurrentSongId);
        if (song == null)
        {
            HideCurrentSong();
            return;
        }
        currentSong.Value = song.SongName ?? "";
    }

    public override void OnDestroy()
    {
        if (importer != null) importer.SongRemoved -= OnSongRemoved;
    }

    /// <summary>The song last played was removed: the panel goes as it does when no song was played yet.</summary>
    private void OnSongRemoved(string id)
    {
        if (song == null || song.Id != id) return;
        song = null;
        HideCurrentSong();
    }

    private void HideCurrentSong()
    {
        if (bodyRisen) return;
        bodyRisen = true;
        currentSongTitle.SetActive(false);
        if (body != null)
        {
            body.SizeDelta += new System.Numerics.Vector2(0, bodyRiseWithoutSong);
            body.AnchoredPosition -= new System.Numerics.Vector2(0, bodyRiseWithoutSong / 2);
        }
    }

    /// <summary>The song the "last played" panel shows, or null when the panel is hidden.</summary>
    public SongData ShownSong => song;

    public override void Start() => UpdateInterface();

    public void UpdateInterface()
    {
        shownBalance = store.PlayerData.Divovez;
        divovez.Value = shownBalance.ToString(CultureInfo.InvariantCulture);
    }

    public void OpenSetting()
    {
        var scenes = GameInstance.Require().Scenes;
        // A second press while the overlay is opening would stack a second one.
        if (scenes.GetSceneByName(SceneNames.SETTINGS) != null) return;
        scenes.LoadScene(SceneNames.SETTINGS, LoadSceneMode.Additive);
        sfx.Play("fx-click");
    }

    public override void Update()
    {
        // The balance is always the player's: a purchase shows at once, not only on the next visit.
        if (store.PlayerData.Divovez != shownBalance) UpdateInterface();
        if (quitBox != null && quitBox.IsDestroyed) quitBox = null;
        // The box answers Enter (A) and Esc (B) itself.
        if (quitBox != null) return;
        if (MenuInput.BackDown() && MenuKeys.Free(GameObject)) AskToQuit();
    }

    private void AskToQuit()
    {
        var dataCenter = ServiceLocator.Instance.GetService<GlobalDataCenter>();
        quitBox = MessageBox.Show(dataCenter.MessageBoxPrototype, QUIT_TITLE, QUIT_TEXT, MessageBoxType.YesNoButton, answer =>
        {
            if (answer == MessageResult.Yes) GameInstance.Require().RequestQuit();
        });
        MenuKeys.Caption(quitBox.okBtn, "YES");
        MenuKeys.Caption(quitBox.cancelBtn, "NO");
        // Enter on a box opened by accident must not end the game.
        quitBox.FocusCancel();
    }
}
