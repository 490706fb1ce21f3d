namespace Database.Objects
{
    /// <summary>The best result on one song. Saved runs leave SongId unset: the map key carries the id.</summary>
    public class LevelRecord
    {
        public string SongId;
        public int BestScore;
        public int Stars;
        /// <summary>A <see cref="Medals"/> value.</summary>
        public int Medal;
        /// <summary>A <see cref="LevelMode"/> value.</summary>
        public int Mode;
    }

    /// <summary>The player's saved progress. The data store sets a new player's values.</summary>
    public class PlayerData
    {
        public List<string> UnlockedLevels = new();
        public List<string> EndlessLevels = new();
        public Dictionary<string, LevelRecord> LevelRecords = new();
        public int Progression;
        public int Divovez;
        public int PlayTimes;
        public string LastPlayedLevelId;
        public string Checksum;
    }
}
