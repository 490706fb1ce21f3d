using System.Collections;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;
using Utils;

namespace Glimmerway.Audio;

/// <summary>
/// The background music: the song during a run, the menu music otherwise, and timed previews. Its playback
/// position is the song clock of the whole game.
/// </summary>
public class BgmController : Service
{
    public const float FADE_STEP = 0.025f;
    public const float VOLDOWN_STEP = 0.1f;
    // Volume steps accumulate float error; a ramp counts as arrived within this much of its target.
    private const float ARRIVED = 1e-4f;

    private sealed class PreviewSlot
    {
        public Coroutine Handle;
        public Action OnDone;
        /// <summary>Counts the previews started; an ending that belongs to an older one leaves the newer alone.</summary>
        public int Generation;
        /// <summary>The generation whose fade-out back to the main music is under way, or 0.</summary>
        public int Ending;
    }

    private static PreviewSlot Slot => GameInstance.Require().ClassState<PreviewSlot>();

    public AudioClip CurrentMainBgm { get; set; }
    private AudioSource audioSource;
    private Coroutine previewFadeIn;
    // Turn of the latest fade: an older fade still running gives the volume up to it.
    private int fadeTurn;

    /// <summary>The pending preview timer, shared by every music controller of the game.</summary>
    private static Coroutine preview
    {
        get => GameInstance.Require().ClassState<PreviewSlot>().Handle;
        set => GameInstance.Require().ClassState<PreviewSlot>().Handle = value;
    }

    public AudioSource Source => audioSource;

    /// <summary>Raised with the music's clip when another takes its place (the clip is then no longer played here).</summary>
    public event Action<AudioClip> Replaced;

    private void Use(AudioClip clip)
    {
        var old = audioSource.Clip;
        audioSource.Clip = clip;
        if (old != null && !ReferenceEquals(old, clip)) Replaced?.Invoke(old);
    }

    /// <summary>A preview is under way: its timer pending, or its fade-out back to the main music running.</summary>
    public bool PreviewPending => preview != null;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        preview = null;
    }

    /// <summary>
    /// The song clock: the music's position, or while the music is a stretched part of a song (a practice run), the
    /// song second it sounds.
    /// </summary>
    public float CurrentPlaybackTime => (float)SongTime(audioSource.Time);
    public bool IsPlaying => audioSource.IsPlaying;

    // A stretched part of a song: its frame p sounds the song at origin + p × speed.
    private AudioClip timelineClip;
    private double timelineOrigin;
    private double timelineSpeed = 1.0;

    /// <summary>
    /// While <paramref name="clip"/> is the music, the song clock reads <paramref name="origin"/> + its position ×
    /// <paramref name="speed"/>; any other clip reads plainly.
    /// </summary>
    public void SetTimeline(AudioClip clip, double origin, double speed)
    {
        timelineClip = clip;
        timelineOrigin = origin;
        timelineSpeed = speed;
    }

    public void ClearTimeline() => SetTimeline(null, 0, 1);

    /// <summary>The song second that a position of the music sounds.</summary>
    public double SongTime(double position) =>
        timelineClip != null && ReferenceEquals(audioSource.Clip, timelineClip) ? timelineOrigin + position * timelineSpeed : position;

    /// <summary>The song clock <paramref name="seconds"/> from now, if nothing changes.</summary>
    public double PlaybackTimeAhead(double seconds) => SongTime(audioSource.TimeAhead(seconds));

    /// <summary>Makes <paramref name="clip"/> the music, then stops (a paused source stays paused).</summary>
    public void LoadClip(AudioClip clip)
    {
        Use(clip);
        Stop(false);
    }

    /// <summary>Plays at the current audio-clock time: a paused clip resumes, a stopped one starts from its position.</summary>
    public void Play(bool loop = false)
    {
        audioSource.Loop = loop;
        if (audioSource.Clip == null) return;
        if (audioSource.IsPaused) audioSource.UnPause();
        else if (!audioSource.IsPlaying) audioSource.PlayScheduled(AudioSettings.dspTime);
    }

    public void Play(AudioClip clip, bool loop = false)
    {
        Use(clip);
        Play(loop);
    }

    private Coroutine lastFadeIn;

    public void PlayFadeIn(AudioClip clip, bool loop = false)
    {
        audioSource.Volume = 0f;
        Play(clip, loop);
        lastFadeIn = StartCoroutine(FadeIn());
    }

    public void PlayFadeIn(bool loop = false)
    {
        audioSource.Volume = 0f;
        Play(loop);
        lastFadeIn = StartCoroutine(FadeIn());
    }

    /// <summary>Ramps down then pauses (<paramref name="volDown"/>), or pauses at once if playing.</summary>
    public void Pause(bool volDown = false)
    {
        if (volDown) StartCoroutine(VolDown(0, 0f));
        else if (audioSource.IsPlaying) audioSource.Pause();
    }

    /// <summary>Ramps down then stops and rewinds (<paramref name="fadeout"/>), or stops at once if playing.</summary>
    public void Stop(bool fadeout = false)
    {
        if (fadeout)
        {
            StartCoroutine(VolDown(1, 0f));
            return;
        }
        if (!audioSource.IsPlaying) return;
        audioSource.Stop();
        audioSource.Time = 0f;
        StopAllCoroutines();
        // A ramp cut short would leave the next plain Play (a run's music) at its half-way volume.
        audioSource.Volume = 1f;
        if (preview != null)
        {
            StopCoroutine(preview);
            preview = null;
        }
        Slot.Ending = 0;
    }

    /// <summary>
    /// Plays a preview from <paramref name="startAt"/> seconds into <paramref name="clip"/>; near its end it fades out
    /// and the main music fades back in.
    /// </summary>
    public void PlayPreview(AudioClip clip, float previewDuration = GameConfig.DEFAULT_PREVIEW_DURATION, Action onPreviewDone = null,
        float startAt = 0f)
    {
        if (preview != null)
        {
            StopCoroutine(preview);
            preview = null;
        }
        var slot = Slot;
        slot.Generation++;
        slot.Ending = 0;
        if (clip != null && startAt > 0f)
        {
            // Placed before it starts: a stopped source starts from its position.
            Use(clip);
            if (audioSource.IsPlaying || audioSource.IsPaused) audioSource.Stop();
            audioSource.Time = Math.Min(startAt, (float)clip.Length);
        }
        PlayFadeIn(clip, false);
        previewFadeIn = lastFadeIn;
        slot.OnDone = onPreviewDone;
        preview = StartCoroutine(new Utils.Timer().Count(previewDuration - 1f, () => FinishPreview(onPreviewDone)));
    }

    /// <summary>
    /// Ends the pending preview now, as its timer would have: it fades out, its call-back runs and the main music
    /// fades back in (the song list, when the highlight moves to a song without a preview). Nothing without one, nor
    /// during its fade-out.
    /// </summary>
    public void EndPreview()
    {
        if (preview == null || Slot.Ending != 0) return;
        StopCoroutine(preview);
        FinishPreview(Slot.OnDone);
    }

    private void FinishPreview(Action onPreviewDone)
    {
        // The preview's own fade-in would otherwise lift the volume every frame the fade-out lowers it,
        // and a short preview would never end.
        StopCoroutine(previewFadeIn);
        var slot = Slot;
        slot.Ending = slot.Generation;
        StartCoroutine(PreviewFadeOut(slot.Generation, onPreviewDone));
    }

    private IEnumerator PreviewFadeOut(int generation, Action onDone)
    {
        int turn = ++fadeTurn;
        while (audioSource.Volume > ARRIVED)
        {
            audioSource.Volume -= FADE_STEP;
            yield return null;
            if (turn == fadeTurn) continue;
            // A newer preview took over: it returns to the main music itself.
            if (Slot.Generation != generation || Slot.Ending != generation) yield break;
            // Another fade took the volume (the calibration lowering the music, the list fading out before the next
            // preview): the main music comes back at once, at the volume that fade is taking it to.
            BackToMainMusic(onDone, fadeIn: false);
            yield break;
        }
        audioSource.Volume = 0f;
        BackToMainMusic(onDone, fadeIn: true);
    }

    private void BackToMainMusic(Action onDone, bool fadeIn)
    {
        if (fadeIn) Stop(false);
        else
        {
            // Not Stop(false): that would end the fade which now owns the volume.
            audioSource.Stop();
            audioSource.Time = 0f;
        }
        // A clip that ran out before its fade leaves the source stopped, which Stop passes over.
        preview = null;
        Slot.OnDone = null;
        Slot.Ending = 0;
        onDone?.Invoke();
        if (fadeIn) PlayFadeIn(CurrentMainBgm, true);
        else Play(CurrentMainBgm, true);
    }

    public void FadeOutInBackground() => StartCoroutine(FadeOut(0.3f, null));

    public void BackToNormal() => StartCoroutine(FadeIn());

    /// <summary>Moves the position by <paramref name="delta"/> seconds, within the clip.</summary>
    public void RollPlayback(float delta)
    {
        var clip = audioSource.Clip;
        if (clip == null) return;
        audioSource.Time = Math.Clamp(audioSource.Time + delta, 0f, (float)clip.Length);
    }

    /// <summary>Raises the volume by 0.025 a frame to 1; a fade started later takes over and this one ends.</summary>
    public IEnumerator FadeIn()
    {
        int turn = ++fadeTurn;
        while (audioSource.Volume < 1f - ARRIVED)
        {
            audioSource.Volume += FADE_STEP;
            yield return null;
            // Opposite fades running together would cancel out step for step and never end.
            if (turn != fadeTurn) yield break;
        }
        audioSource.Volume = 1f;
    }

    /// <summary>
    /// Lowers the volume by 0.025 a frame (or <paramref name="step"/>) to <paramref name="vol"/>, then calls back. A
    /// fade started later takes over: this one then ends without its call-back.
    /// </summary>
    public IEnumerator FadeOut(float vol = 0f, Action onDone = null, float step = FADE_STEP)
    {
        int turn = ++fadeTurn;
        while (audioSource.Volume > vol + ARRIVED)
        {
            audioSource.Volume -= step;
            yield return null;
            if (turn != fadeTurn) yield break;
        }
        audioSource.Volume = vol;
        onDone?.Invoke();
    }

    /// <summary>Lowers the volume by 0.1 a frame, then restores it and pauses (action 0) or stops and rewinds.</summary>
    public IEnumerator VolDown(int action = 0, float targetVol = 0f)
    {
        while (audioSource.Volume > targetVol + ARRIVED)
        {
            audioSource.Volume -= VOLDOWN_STEP;
            yield return null;
        }
        audioSource.Volume = 1f;
        if (action != 0)
        {
            audioSource.Stop();
            audioSource.Time = 0f;
        }
        else
        {
            audioSource.Pause();
        }
    }
}
