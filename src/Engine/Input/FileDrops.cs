namespace Gw.Engine;

/// <summary>
/// Files dropped onto the game's window, oldest first, until the game takes them. The window host puts them here;
/// headless runs and scripts put their own.
/// </summary>
public sealed class FileDrops
{
    private readonly Queue<string> files = new();

    public static FileDrops Of(GameInstance game) => game.ClassState<FileDrops>();

    public int Count => files.Count;

    public void Add(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) files.Enqueue(path);
    }

    public bool TryTake(out string path) => files.TryDequeue(out path);
}
