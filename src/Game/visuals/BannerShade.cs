namespace Glimmerway.Visuals;

/// <summary>
/// A banner over the road (a rank caption, a full-combo banner) fades the judgement words behind it while it is up:
/// a word rising into the band would otherwise be read through the banner as a second caption.
/// </summary>
public sealed class BannerShade : Behaviour
{
    public CanvasGroup Group;
    /// <summary>The band the banner covers, canvas pixels from the top.</summary>
    public float Top, Bottom;

    public sealed class State
    {
        public float Cover, Top, Bottom;
        public int Frame;
    }

    public static State Of() => GameInstance.Require().ClassState<State>();

    public override void Update()
    {
        float cover = Group == null || !GameObject.ActiveInHierarchy ? 0f : Group.Alpha;
        var s = Of();
        int frame = Time.frameCount;
        if (s.Frame != frame)
        {
            s.Frame = frame;
            s.Cover = 0f;
        }
        if (cover <= s.Cover) return;
        s.Cover = cover;
        s.Top = Top;
        s.Bottom = Bottom;
    }
}
