using System.Globalization;
using Database.Objects;
using Framework.ServiceLocator;
using Gw.Engine;
using Utils;
using Glimmerway;
using Database;

/// <summary>
/// Owns the player's progress and settings and makes them persistent. The binary file in the data folder is
/// the copy read at start-up; the preference store holds the settings and a JSON copy of the progress, which
/// stands in when the file exists but cannot be read.
/// </summary>
public class DataStore : Service
{
    public const string PREF_SENSITIVITY = "Sensitivity";
    public const string PREF_OFFSET = "offset";
    public const string PREF_PLAYERDATA = "PlayerData";
    /// <summary>Suffix of a progress file that could not be read and was kept aside ("gwsvg.bakf.damaged-20250101-120000").</summary>
    public const string DAMAGED_SUFFIX = ".damaged-";

    public class PlayerSetting
    {
        public float Sensitivity = GameConfig.DEFAULT_SENSITIVITY;
        /// <summary>Audio offset in milliseconds.</summary>
        public int Offset = GameConfig.DEFAULT_OFFSET;
    }

    /// <summary>The current progress; every change is made to this object in place, then saved.</summary>
    public PlayerData PlayerData { get; set; }

    public PlayerSetting Settings = new();

    /// <summary>Full path of the binary progress file.</summary>
    public static string SaveFilePath => Path.Combine(Application.PersistentDataPath, GameConfig.PLAYERDATA_SAVE_FILENAME);

    public void LoadSettings()
    {
        Settings.Sensitivity = PlayerPrefs.GetFloat(PREF_SENSITIVITY, GameConfig.DEFAULT_SENSITIVITY);
        Settings.Offset = PlayerPrefs.GetInt(PREF_OFFSET, GameConfig.DEFAULT_OFFSET);
    }

    public void SaveSettings()
    {
        PlayerPrefs.SetFloat(PREF_SENSITIVITY, Settings.Sensitivity);
        PlayerPrefs.SetInt(PREF_OFFSET, Settings.Offset);
        PlayerPrefs.Save();
    }

    public void UpdateData(PlayerData data) => PlayerData = data;

    /// <summary>Saves the current progress; the file is always written, whatever the argument.</summary>
    public void Save(bool backupData = false) => Save(PlayerData, true);

    /// <summary>
    /// Writes <paramref name="data"/> to the file (when <paramref name="backupData"/>) and to the preference copy,
    /// then makes it the current progress. A failure to write the file stops here and reaches the caller.
    /// </summary>
    public void Save(PlayerData data, bool backupData)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (backupData) WriteFile(data);
        PlayerPrefs.SetString(PREF_PLAYERDATA, JsonUtility.ToJson(data));
        PlayerPrefs.Save();
        PlayerData = data;
    }

    /// <summary>
    /// Loads the progress at start-up: true when saved progress was found. A missing file means a new player;
    /// an unreadable one is kept aside and the progress recovered from the preference copy when that parses.
    /// </summary>
    public bool Load()
    {
        var state = ReadFile(out var data, out var problem);
        if (state == FileState.Damaged) data = RecoverDamagedFile(problem);
        PlayerData = data;
        if (data != null) return true;
        SetDefault();
        return false;
    }

    /// <summary>One copy of the progress: the file (true) or the preference copy (false); null when absent or unreadable.</summary>
    public PlayerData Load(bool backupData)
    {
        if (backupData) return ReadFile(out var data, out _) == FileState.Ok ? data : null;
        var json = PlayerPrefs.GetString(PREF_PLAYERDATA, "");
        Logger.Log(this, json);
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return Complete(JsonUtility.FromJson<PlayerData>(json));
        }
        catch (Exception e)
        {
            Logger.LogError(this, $"the preference copy of the progress is unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>A new player's progress becomes the current one (not saved).</summary>
    public void SetDefault()
    {
        PlayerData = new PlayerData
        {
            UnlockedLevels = new List<string>(),
            EndlessLevels = new List<string>(),
            LevelRecords = new Dictionary<string, LevelRecord>(),
            Divovez = GameConfig.DEFAULT_DIVOVEZ,
            PlayTimes = 0,
            Progression = 0,
            LastPlayedLevelId = "",
            Checksum = "",
        };
    }

    private enum FileState
    {
        Missing,
        Ok,
        Damaged,
    }

    private static FileState ReadFile(out PlayerData data, out string problem)
    {
        data = null;
        problem = null;
        var path = SaveFilePath;
        if (Directory.Exists(path))
        {
            // Every save would fail with "Is a directory": treated as a damaged file, so it is moved aside.
            problem = "a folder stands where the file should be";
            return FileState.Damaged;
        }
        if (!File.Exists(path)) return FileState.Missing;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > PlayerDataFile.MAX_FILE_SIZE) throw new PlayerDataFile.UnreadableFileException($"too large ({size} bytes)");
            data = PlayerDataFile.Decode(File.ReadAllBytes(path));
            return FileState.Ok;
        }
        catch (Exception e) when (e is PlayerDataFile.UnreadableFileException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileState.Damaged;
        }
    }

    /// <summary>Why a save failed, in the player's words ("the disk is full").</summary>
    public static string SaveFailureText(Exception e) => e switch
    {
        UnauthorizedAccessException => "the game may not write in its folder",
        IOException io when IsDiskFull(io) => "the disk is full",
        _ => "the disk refused it",
    };

    /// <summary>A write refused for want of room: ENOSPC or EDQUOT on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 112 or 39 : e.HResult is 28 or 122;

    /// <summary>Written whole or not at all: a crash mid-save leaves the previous file.</summary>
    private static void WriteFile(PlayerData data) => AtomicFile.WriteAllBytes(SaveFilePath, PlayerDataFile.Encode(data));

    private PlayerData RecoverDamagedFile(string problem)
    {
        var path = SaveFilePath;
        var name = Path.GetFileName(path);
        Logger.LogWarning(this, $"{name} is unreadable: {problem}");
        var aside = AsidePath(path);
        var recovered = Load(false);
        if (Directory.Exists(path))
        {
            bool movedFolder = TryFileOp(() => Directory.Move(path, aside), "move aside");
            if (recovered == null)
            {
                Logger.LogWarning(this, "no readable copy of the progress; starting as a new player" + (movedFolder ? $" (the folder is kept as {Path.GetFileName(aside)})" : ""));
                return null;
            }
            if (movedFolder)
            {
                try
                {
                    WriteFile(recovered);
                    Logger.LogWarning(this, $"progress recovered from the preference copy; the folder is kept as {Path.GetFileName(aside)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError(this, $"progress recovered from the preference copy but {name} could not be rewritten: {e.Message}");
                }
            }
            return recovered;
        }
        if (recovered != null)
        {
            // Keep the damaged bytes, then put the recovered progress back in place, so that the next launch finds a file.
            bool kept = TryFileOp(() => File.Copy(path, aside), "keep a copy of");
            try
            {
                WriteFile(recovered);
                Logger.LogWarning(this, $"progress recovered from the preference copy" + (kept ? $"; the unreadable file is kept as {Path.GetFileName(aside)}" : ""));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError(this, $"progress recovered from the preference copy but {name} could not be rewritten: {e.Message}");
            }
            return recovered;
        }
        bool moved = TryFileOp(() => File.Move(path, aside), "move aside");
        Logger.LogWarning(this, "no readable copy of the progress; starting as a new player" + (moved ? $" (the unreadable file is kept as {Path.GetFileName(aside)})" : ""));
        return null;
    }

    private bool TryFileOp(Action op, string what)
    {
        try
        {
            op();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(this, $"could not {what} the unreadable progress file: {e.Message}");
            return false;
        }
    }

    private static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + DAMAGED_SUFFIX + stamp;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = path + DAMAGED_SUFFIX + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>A JSON copy may lack containers; the game expects them to exist.</summary>
    private static PlayerData Complete(PlayerData data)
    {
        if (data == null) return null;
        data.UnlockedLevels ??= new List<string>();
        data.EndlessLevels ??= new List<string>();
        data.LevelRecords ??= new Dictionary<string, LevelRecord>();
        return data;
    }
}
