/*
 * Keeps preferences in memory and writes them to a JSON file on request. The constructor loads the
 * file once; after that, getters and setters touch only the dictionary, and changes reach the disk
 * through Save or SaveIfDirty. PlayerPrefs forwards each call to the store of the current game.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gw.Engine;

/// <summary>
/// A key-value store of floats, ints and strings, saved atomically as one JSON file.
/// A damaged file is moved aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// The kind is 'f', 'i' or 's' and must match the getter used. Numbers are held as
    /// culture-independent text, so the user's locale can't change how they are read.
    /// </summary>
    private readonly Dictionary<string, (char kind, string value)> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by changes and cleared only once a write has succeeded, so after a failed Save the next
    /// SaveIfDirty tries again.
    /// </summary>
    private bool dirty;

    public string FilePath { get; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private void Load()
    {
        // A null path makes a store that lives in memory only; Save then does nothing.
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // Valid JSON that isn't an object is thrown as an error too, so it takes the same
            // route as a damaged file.
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                // Entries look like "volume": {"float": 0.5}. Other shapes and unknown kinds are
                // passed over and so vanish from the file at the next Save. A known kind holding
                // the wrong type, such as {"int": "x"}, throws and discards the whole load.
                if (node is not JsonObject o || o.Count != 1) continue;
                var (kind, v) = o.First();
                switch (kind)
                {
                    case "float": values[key] = ('f', v!.GetValue<double>().ToString("R", CultureInfo.InvariantCulture)); break;
                    case "int": values[key] = ('i', v!.GetValue<long>().ToString(CultureInfo.InvariantCulture)); break;
                    case "string": values[key] = ('s', v!.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e)
        {
            // Drops the entries read before the failure, so the store is never half loaded.
            values.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch { }
            Log.Warning($"preferences in {FilePath} were unreadable ({e.Message}); moved aside to {Path.GetFileName(aside)}, starting empty");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Kinds are not converted: after SetInt on a key, GetFloat on it returns the default.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == 'f' ? (float)double.Parse(v.value, CultureInfo.InvariantCulture) : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == 'i' ? (int)long.Parse(v.value, CultureInfo.InvariantCulture) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == 's' ? v.value : defaultValue;

    /// <summary>
    /// Widening to double is exact, so the same float comes back: 0.1f is stored as
    /// 0.10000000149011612.
    /// </summary>
    public void SetFloat(string key, float value) { values[key] = ('f', ((double)value).ToString("R", CultureInfo.InvariantCulture)); dirty = true; }
    public void SetInt(string key, int value) { values[key] = ('i', value.ToString(CultureInfo.InvariantCulture)); dirty = true; }
    public void SetString(string key, string value) { values[key] = ('s', value ?? ""); dirty = true; }
    /// <summary>
    /// Removing an absent key changes nothing and must not cause a write, while an earlier unsaved
    /// change stays marked.
    /// </summary>
    public void DeleteKey(string key) { dirty |= values.Remove(key); }
    public void DeleteAll() { values.Clear(); dirty = true; }

    /// <summary>Writes the store to its file (atomically).</summary>
    public void Save()
    {
        if (FilePath == null) return;
        var root = new JsonObject();
        // Sorted by key, so equal contents give the same text whatever the order of the calls.
        foreach (var (key, (kind, value)) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                'f' => new JsonObject { ["float"] = double.Parse(value, CultureInfo.InvariantCulture) },
                'i' => new JsonObject { ["int"] = long.Parse(value, CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = value },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        dirty = false;
    }

    public void SaveIfDirty()
    {
        if (dirty) Save();
    }
}

/// <summary>Static view of the current game's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so no store outlives its game here.
    /// </summary>
    private static PreferenceStore S => GameInstance.Require().Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
