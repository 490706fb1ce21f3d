using System.Globalization;
using System.Text;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.NoteReader;
using Glimmerway;

/// <summary>
/// Turns a song's score file into the note sheet the chart is built from, trying the difficulty tabs in turn until
/// one yields notes.
/// </summary>
public class ContentReader : Service
{
    /// <summary>Attempt n asks for this tab.</summary>
    public static readonly NoteTab[] TAB_ORDER = { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy };

    /// <summary>
    /// The tab asked for first (the player's difficulty); the retry goes on through <see cref="TAB_ORDER"/> from there,
    /// round from its end to its start. Easy, the start of the order, keeps the order as it is.
    /// </summary>
    public NoteTab FirstTab { get; set; } = NoteTab.Easy;

    /// <summary>The tabs in the order the attempts ask for them when <paramref name="first"/> is asked first.</summary>
    public static NoteTab[] TabOrder(NoteTab first)
    {
        int start = Array.IndexOf(TAB_ORDER, first);
        if (start < 0) start = 0;
        var order = new NoteTab[TAB_ORDER.Length];
        for (int i = 0; i < order.Length; i++) order[i] = TAB_ORDER[(start + i) % TAB_ORDER.Length];
        return order;
    }

    /// <summary>The library call; tests put a scripted library here.</summary>
    internal Action<byte[], NoteTab, Action<List<NoteData>, float>, Action<string>> generate = NoteGeneration.GetNotes;

    /// <summary>Seconds of silence before the song's music: the notes are read this much later (see <see cref="Glimmerway.Content.LeadIn"/>).</summary>
    public float LeadIn { get; set; }

    public List<NoteData> NoteSheet { get; private set; } = new();
    public float Tempo { get; private set; }
    /// <summary>The tab the current note sheet came from.</summary>
    public NoteTab Tab { get; private set; }

    /// <summary>
    /// Reads the score at <paramref name="filePath"/> into <see cref="NoteSheet"/>, then calls <paramref name="onLoaded"/>.
    /// A file that cannot be read fails at once (the exception reaches the caller); a score with no notes on any tab
    /// logs the failure and calls only <paramref name="onNoNotes"/>, when given.
    /// </summary>
    public void LoadNoteData(string filePath, Action onLoaded, Action<string> onError, Action onNoNotes = null)
    {
        var bytes = File.ReadAllBytes(filePath);
        ReadNotesData(bytes, (notes, tempo) =>
        {
            NoteSheet.Clear();
            NoteSheet.AddRange(notes);
            Glimmerway.Content.LeadIn.Shift(NoteSheet, LeadIn);
            Tempo = tempo;
            Glimmerway.Trace.Emit("notesheet", ("count", NoteSheet.Count), ("bpm", Tempo), ("tab", Tab.ToString()), ("asked", FirstTab.ToString()));
            onLoaded?.Invoke();
        }, onError, 0, onNoNotes);
    }

    /// <summary>The attempt loop over the tab order; <paramref name="difficulty"/> is the attempt number.</summary>
    public void ReadNotesData(byte[] contentFile, Action<List<NoteData>, float> onCompleted, Action<string> onError, int difficulty = 0) =>
        ReadNotesData(contentFile, onCompleted, onError, difficulty, null);

    private void ReadNotesData(byte[] contentFile, Action<List<NoteData>, float> onCompleted, Action<string> onError, int difficulty, Action onNoNotes)
    {
        if (difficulty > 4)
        {
            Logger.Log(this, ">>>>>>>>Level load failed<<<<<<<");
            onNoNotes?.Invoke();
            return;
        }
        var tab = TabOrder(FirstTab)[difficulty];
        generate(contentFile, tab, (notes, bpm) =>
        {
            Logger.Log(this, ">>>>>>>>>>>>>>>>>Level loaded<<<<<<<<<<<<<<<<<<");
            Logger.Log(this, "Total notes: " + notes.Count.ToString(CultureInfo.InvariantCulture));
            Logger.Log(this, "bpm: " + bpm.ToString(CultureInfo.InvariantCulture));
            if (notes.Count == 0)
            {
                ReadNotesData(contentFile, onCompleted, onError, difficulty + 1, onNoNotes);
                return;
            }
            var line = new StringBuilder();
            foreach (var n in notes)
            {
                line.Clear();
                line.Append(n.duration.ToString(CultureInfo.InvariantCulture)).Append(':').Append(n.type.ToString())
                    .Append("::").Append(n.isSlash ? "True" : "False");
                Logger.Log(this, line.ToString());
            }
            Tab = tab;
            onCompleted(notes, bpm);
        }, text =>
        {
            Log.Warning(text);
            onError?.Invoke(text);
        });
    }
}
