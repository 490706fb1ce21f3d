using System.Collections;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;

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
    /// <paramref name="leadIn"/> the clip starts with that much silence, decoded into the same buffer as the music.
    /// </summary>
    public void Load(string path, Action<string, AudioClip> onLoaded, float leadIn = 0f)
    {
        StartCoroutine(Import(path, onLoaded, leadIn));
    }

    /// <summary>The clips this loader handed over fall silent and their samples are freed (none of them is played any more).</summary>
    public void Release()
    {
        StopAllCoroutines();
        importer.Release();
    }

    /// <summary>Whether <paramref name="clip"/> is the one this loader handed over last.</summary>
    public bool Made(AudioClip clip) => clip != null && ReferenceEquals(clip, importer.Clip);

    private IEnumerator Import(string path, Action<string, AudioClip> onLoaded, float leadIn)
    {
        using var work = GameInstance.Require().BeginBackgroundWork();
        importer.Import(path, leadIn);
        while (true)
        {
            if (importer.IsDone)
            {
                onLoaded("", importer.Clip);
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
