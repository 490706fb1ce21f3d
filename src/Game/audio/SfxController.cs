using Framework.ServiceLocator;
using Gw.Engine;
using Database;

namespace Glimmerway.Audio;

/// <summary>Short sound effects by name, and one looping ambience, on one source.</summary>
public class SfxController : Service
{
    private AudioSource audioSource;
    private GlobalDataCenter dataCenter;

    public AudioSource Source => audioSource;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
    }

    private GlobalDataCenter DataCenter => dataCenter ??= ServiceLocator.Instance.GetService<GlobalDataCenter>();

    /// <summary>Plays the effect once, over whatever the source is playing.</summary>
    public void Play(string id)
    {
        var clip = DataCenter.GetSfx(id);
        if (clip != null) audioSource.PlayOneShot(clip);
        if (Glimmerway.Trace.On) Glimmerway.Trace.Emit("sfx", ("id", id));
    }

    /// <summary>Makes the effect the source's clip and plays it, replacing a running ambience.</summary>
    public void PlayAmbience(string id, bool loop = false)
    {
        audioSource.Clip = DataCenter.GetSfx(id);
        audioSource.Loop = loop;
        if (audioSource.Clip != null) audioSource.Play();
    }

    /// <summary>Stops the source, one-shots included.</summary>
    public void StopAmbience() => audioSource.Stop();
}
