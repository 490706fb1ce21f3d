/*
 * Exercises PreferenceStore against real files: typed round trips, a save interrupted at a chosen
 * step, and a file that cannot be parsed. The round-trip and crash tests save through one store
 * and read through a second on the same path, so the asserted values come from disk and not from
 * memory. The crash test injects its failure through the static AtomicFile.FaultHook, which must
 * be cleared again before other saves run.
 */
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests;

[Collection("AtomicFile")]
public class PreferenceTests
{
    /// <summary>
    /// The GUID gives each call a folder of its own. That folder is not created here, so a test
    /// that writes the file directly must create it first.
    /// </summary>
    private static string TempFile() =>
        Path.Combine(Path.GetTempPath(), "gw-prefs-" + Guid.NewGuid().ToString("N"), "preferences.json");

    [Fact]
    public void ValuesRoundTripWithTheirTypes()
    {
        var path = TempFile();
        var p = new PreferenceStore(path);
        p.SetFloat("Sensitivity", 0.7f);
        p.SetInt("offset", -300);
        p.SetString("PlayerData", "{\"a\":1}");
        p.Save();
        var q = new PreferenceStore(path);
        Assert.Equal(0.7f, q.GetFloat("Sensitivity"));
        Assert.Equal(-300, q.GetInt("offset"));
        Assert.Equal("{\"a\":1}", q.GetString("PlayerData"));
        Assert.Equal(5, q.GetInt("Sensitivity", 5)); // a float is not an int
        Assert.False(q.HasKey("missing"));
    }

    [Theory]
    [InlineData(AtomicFile.Step.TempCreated)]
    [InlineData(AtomicFile.Step.TempWritten)]
    [InlineData(AtomicFile.Step.TempFlushed)]
    [InlineData(AtomicFile.Step.Renamed)]
    public void ACrashAtAnyStepOfASaveLeavesTheOldOrTheNewFile(AtomicFile.Step crashAt)
    {
        var path = TempFile();
        var p = new PreferenceStore(path);
        p.SetInt("offset", 1);
        p.Save();
        p.SetInt("offset", 2);
        // The hook is static and receives the file being saved, so the full path is compared to
        // fail this save alone.
        AtomicFile.FaultHook = (f, step) => { if (f == Path.GetFullPath(path) && step == crashAt) throw new IOException("power cut"); };
        try
        {
            Assert.Throws<IOException>(() => p.Save());
        }
        finally
        {
            AtomicFile.FaultHook = null;
        }
        var reread = new PreferenceStore(path);
        // Only Renamed comes after the new file has taken the old one's place, so 2 is on disk
        // there; the three earlier steps leave 1.
        int expected = crashAt == AtomicFile.Step.Renamed ? 2 : 1;
        Assert.Equal(expected, reread.GetInt("offset"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
    }

    [Fact]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsEmpty()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The text stops after the 4 with its braces unclosed, so it is not valid JSON.
        File.WriteAllText(path, "{\"offset\": {\"int\": 4");
        var p = new PreferenceStore(path);
        Assert.False(p.HasKey("offset"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "preferences.json.damaged-*"));
    }
}
