namespace Gw.NoteReader;

/// <summary>The content-reader library: a song's Standard MIDI File in, the notes of one difficulty tab out.</summary>
public static class NoteGeneration
{
    /// <summary>
    /// Reads the score in <paramref name="data"/> and generates the notes of <paramref name="tab"/>.
    /// Calls back before returning, on the caller's thread, exactly once: either
    /// <paramref name="callbackNoteData"/> with the notes ordered by time (possibly none) and the
    /// first tempo in beats per minute (120 when the score sets none), or
    /// <paramref name="errorLog"/> with a readable reason when the file cannot be turned into notes.
    /// Nothing thrown while reading escapes; an exception thrown by a callback reaches the caller
    /// and the other callback is not called.
    /// </summary>
    public static void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog)
    {
        List<NoteData> notes = null;
        float bpm = 0;
        string error = null;
        try
        {
            if (!Enum.IsDefined(tab))
                error = $"Cannot generate notes: unknown difficulty tab {(int)tab}";
            else
                notes = SheetBuilder.Build(ScoreReader.Read(data), tab, out bpm);
        }
        catch (ScoreFormatException e)
        {
            error = "Cannot read the score: " + e.Message;
        }
        catch (Exception e)
        {
            error = $"Cannot read the score: {e.GetType().Name}: {e.Message}";
        }

        if (error != null)
            errorLog?.Invoke(error);
        else
            callbackNoteData?.Invoke(notes, bpm);
    }
}
