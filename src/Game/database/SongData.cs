namespace Database.Objects
{
    /// <summary>One row of the song table.</summary>
    public class SongData
    {
        public string Id = "";
        public string SongName = "";
        public string Artist = "";
        public string CloudName = "";
        public string FileName = "";
        public Category SongCategory;
        public int Index;
        public int ProgressRequirement;
        public int Divovez;
        public int Priority;
        public float LineThreshold;

        /// <summary>
        /// A song the player imported rather than a row of the table: reports never carry its id or name (a player's
        /// file names are their own), and its music lies in the data folder.
        /// </summary>
        public bool IsLocal;

        /// <summary>Seconds of silence played before the music, the notes shifted with it (a player's song whose notes start early).</summary>
        public float LeadIn;

        /// <summary>The song type the reports give: a player's own song or one of the list.</summary>
        public Vorin.Services.FirebaseManager.EngagementContext_SongType ReportedType =>
            IsLocal ? Vorin.Services.FirebaseManager.EngagementContext_SongType.local_song : Vorin.Services.FirebaseManager.EngagementContext_SongType.song_list;

        /// <summary>Fills the fields column by column; false at the first column missing or unreadable (earlier fields stay set).</summary>
        public bool Import(Dictionary<string, string> data)
        {
            return CellFormat.Text(data, "id", ref Id)
                && CellFormat.Text(data, "song_name", ref SongName)
                && CellFormat.Text(data, "artist", ref Artist)
                && CellFormat.Text(data, "cloud_name", ref CloudName)
                && CellFormat.Text(data, "filename", ref FileName)
                && CellFormat.Enum(data, "category", ref SongCategory)
                && CellFormat.Int(data, "index", ref Index)
                && CellFormat.Int(data, "progress", ref ProgressRequirement)
                && CellFormat.Int(data, "divovez", ref Divovez)
                && CellFormat.Int(data, "priority", ref Priority)
                && CellFormat.Float(data, "line_threshold", ref LineThreshold);
        }
    }
}
