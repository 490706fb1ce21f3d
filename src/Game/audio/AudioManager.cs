using Framework.ServiceLocator;
using Gw.Engine.Audio;
using Glimmerway;

/// <summary>A name-to-clip catalogue.</summary>
public class AudioManager : Service
{
    public sealed class AudioInfo
    {
        public string Name;
        public AudioClip Clip;
    }

    public List<AudioInfo> audioInfos = new();
    private readonly Dictionary<string, AudioClip> audioMap = new(StringComparer.Ordinal);

    public override void Awake()
    {
        // Authored entries: a bad one is reported and skipped, the rest of the catalogue still fills.
        foreach (var info in audioInfos)
        {
            if (info?.Name == null) Logger.LogError(this, "a clip entry without a name is left out");
            else if (!audioMap.TryAdd(info.Name, info.Clip)) Logger.LogError(this, $"the clip name \"{info.Name}\" is used twice; the first entry is kept");
        }
    }

    public AudioClip GetAudio(string name) => name != null && audioMap.TryGetValue(name, out var clip) ? clip : null;
}
