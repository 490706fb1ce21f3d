/// <summary>What others may read of the chart's clock: the music time it moves the notes by, and where a note belongs then.</summary>
public partial class ChartController
{
    /// <summary>The music's clock as the chart reads it (0 before the music is set).</summary>
    public float MusicClock => bgm != null ? MusicTime : 0f;

    /// <summary>The depth note <paramref name="index"/> belongs at when the music's clock reads <paramref name="musicTime"/>.</summary>
    public float DepthAt(int index, float musicTime)
    {
        float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
        return TargetDepth(index, musicTime, profile?.Travel(musicTime) ?? 0.0, k, ChartVelocity);
    }
}
