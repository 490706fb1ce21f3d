namespace Glimmerway.Visuals;

/// <summary>Plays another particle system whenever this object's system is started (the game plays only one).</summary>
public sealed class PlayWith : Behaviour
{
    public ParticleSystem Other;
    private ParticleSystem own;
    private bool wasPlaying;
    private float lastTime;

    public override void Awake() => own = GetComponent<ParticleSystem>();

    public override void LateUpdate()
    {
        if (own == null || Other == null) return;
        bool playing = own.IsPlaying;
        if (playing && (!wasPlaying || own.Time < lastTime)) Other.Play();
        wasPlaying = playing;
        lastTime = own.Time;
    }
}
