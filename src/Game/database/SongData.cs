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

        /// <summary>Fills the fields column by column; false at the first column missing or unreadable (earlier fields stay set).</summary>
        public bool Import(Dictionary<string, string> data)
        {
            if (!CellFormat.TryCell(data, "id", out var id)) return false;
            Id = id;
            if (!CellFormat.TryCell(data, "song_name", out var songName)) return false;
            SongName = songName;
            if (!CellFormat.TryCell(data, "artist", out var artist)) return false;
            Artist = artist;
            if (!CellFormat.TryCell(data, "cloud_name", out var cloudName)) return false;
            CloudName = cloudName;
            if (!CellFormat.TryCell(data, "filename", out var fileName)) return false;
            FileName = fileName;
            if (!CellFormat.TryIntColumn(data, "category", out int category)) return false;
            SongCategory = (Category)category;
            if (!CellFormat.TryIntColumn(data, "index", out var index)) return false;
            Index = index;
            if (!CellFormat.TryIntColumn(data, "progress", out var progress)) return false;
            ProgressRequirement = progress;
            if (!CellFormat.TryIntColumn(data, "divovez", out var divovez)) return false;
            Divovez = divovez;
            if (!CellFormat.TryIntColumn(data, "priority", out var priority)) return false;
            Priority = priority;
            if (!CellFormat.TryFloatColumn(data, "line_threshold", out var lineThreshold)) return false;
            LineThreshold = lineThreshold;
            return true;
        }
    }
}
