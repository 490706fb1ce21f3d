namespace Glimmerway.Visuals;

/// <summary>Fires an animation when a graphic that code switches on and off becomes shown.</summary>
public sealed class PopWhenShown : Behaviour
{
    public Graphic Watched;
    public string Trigger = "Pop";
    private bool was;
    private Gw.Engine.Animation.Animator animator;

    public override void Start()
    {
        animator = GetComponent<Gw.Engine.Animation.Animator>();
        was = Watched != null && Watched.Enabled;
    }

    public override void Update()
    {
        bool now = Watched != null && Watched.Enabled;
        if (now && !was) animator?.SetTrigger(Trigger);
        was = now;
    }
}
