using System.Collections;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;
using Glimmerway.Content;

/// <summary>Turns a song's MP3 file into a playable clip through the importer on its own object.</summary>
public class AudioLoader : Service
{
    private AudioImporter importer;

    public override void Awake()
    {
        importer = GetComponent<AudioImporter>();
    }

    /// <summary>
    /// Starts the import; <paramref name="onLoaded"/>(error, clip) is called once: ("", clip) or (error, null). With a
    /// <paramref name="leadIn"/> the clip starts with that much silence (it is handed over once fully decoded).
    /// </summary>
    public void Load(string path, Action<string, AudioClip> onLoaded, float leadIn = 0f)
    {
        StartCoroutine(Import(path, onLoaded, leadIn));
    }

    private IEnumerator Import(string path, Action<string, AudioClip> onLoaded, float leadIn)
    {
        using var work = GameInstance.Require().BeginBackgroundWork();
        importer.Import(path);
        while (true)
        {
            if (importer.IsDone)
            {
                var clip = importer.Clip;
                if (leadIn > 0)
                {
                    while (!clip.IsFullyDecoded) yield return null;
                    clip = LeadIn.Pad(clip, leadIn);
                }
                onLoaded("", clip);
                yield break;
            }
            if (importer.IsFailed)
            {
                var error = importer.Error;
                // Abort before reporting: a retry started from the callback must not be aborted with the failed import.
                importer.Abort();
                onLoaded(error, null);
                yield break;
            }
            yield return null;
        }
    }
}
