using Database.Objects;
using Framework.ServiceLocator;
using Database;

namespace Glimmerway.Visuals;

/// <summary>
/// The loading screen's captions: the song whose files arrive (its title, and its artist under it) and the status
/// line's dark band, shown only while there is a status to read.
/// </summary>
public sealed class LoadingCaption : Behaviour
{
    public Text Song, Status, Percent, Detail;
    public GameObject StatusBand, SongBand, Spark, DetailBand;

    public override void Start()
    {
        var locator = ServiceLocator.Instance;
        var center = locator.GetService<GlobalDataCenter>();
        var database = locator.GetService<GameDatabase>();
        string id = center?.CurrentSongId;
        SongData song = string.IsNullOrEmpty(id) ? null : database?.GetSong(id);
        if (Song != null)
            Song.Value = song == null ? "" : string.IsNullOrEmpty(song.Artist)
                ? song.SongName
                : $"{song.SongName}\n<size={Glimmerway.Scenes.Theme.FONT_BODY}>{song.Artist}</size>";
        if (SongBand != null) SongBand.SetActive(song != null);
        Update();
    }

    public override void Update()
    {
        if (Spark != null && Percent != null)
        {
            bool spark = Percent.Content.Length == 0;
            if (Spark.ActiveSelf != spark) Spark.SetActive(spark);
        }
        if (DetailBand != null && Detail != null)
        {
            bool told = Detail.Content.Length > 0;
            if (DetailBand.ActiveSelf != told) DetailBand.SetActive(told);
        }
        if (StatusBand == null || Status == null) return;
        bool shown = Status.Content.Length > 0;
        if (StatusBand.ActiveSelf != shown) StatusBand.SetActive(shown);
    }
}
