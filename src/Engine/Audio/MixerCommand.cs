namespace Gw.Engine.Audio;

internal enum CommandKind : byte
{
    None,
    AddVoice,
    RemoveVoice,
    Start,      // play the main clip from Pos, at output frame At (or at once)
    Halt,       // pause: main clip and one-shots freeze, main position becomes Pos
    Unhalt,     // one-shots of a stopped source run again
    StopMain,   // the main clip stops; one-shots go on
    StopAll,    // the main clip and every one-shot stop
    SetLoop,
    OneShot,
}

internal struct MixerCommand
{
    public CommandKind Kind;
    public Voice Voice;
    public AudioClip Clip;
    public int Gen;
    public long Pos;
    public long At;
    public float Scale;
    public bool Flag;
}

/// <summary>
/// Single-consumer ring of commands from the main thread to the audio thread. The audio thread
/// never blocks: it reads with acquire loads and frees slots with release stores. Producers are
/// serialised by a lock that only producers take, held for a few instructions.
/// </summary>
internal sealed class CommandQueue
{
    readonly MixerCommand[] ring;
    readonly int mask;
    readonly object producers = new();
    long head; // next slot to read (audio thread)
    long tail; // next slot to write (producers)

    public CommandQueue(int capacityPowerOfTwo)
    {
        ring = new MixerCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public bool TryEnqueue(in MixerCommand c)
    {
        lock (producers)
        {
            long t = tail;
            if (t - Volatile.Read(ref head) >= ring.Length) return false;
            ring[t & mask] = c;
            Volatile.Write(ref tail, t + 1);
            return true;
        }
    }

    public bool TryDequeue(out MixerCommand c)
    {
        long h = head;
        if (h == Volatile.Read(ref tail)) { c = default; return false; }
        ref var slot = ref ring[h & mask];
        c = slot;
        slot = default; // drop the references so clips can be collected
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
