/// <summary>What others may read of the chart's clock: the music time it moves the notes by, and where a note belongs then.</summary>
public partial class ChartController
{
    /// <summary>The music's clock as the chart reads it (0 before the music is set).</summary>
    public float MusicClock => bgm != null ? MusicTime : 0f;

    /// <summary>The music time the last frame drew the notes for (the clock read then, carried forward to the frame's display).</summary>
    public float ShownMusicTime => lastShownTime;

    /// <summary>The music's clock as the last frame read it to place the notes.</summary>
    public float ReadMusicClock => lastReadClock;

    /// <summary>The depth note <paramref name="index"/> belongs at when the music's clock reads <paramref name="musicTime"/>.</summary>
    public float DepthAt(int index, float musicTime)
    {
        float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
        return TargetDepth(index, musicTime, profile?.Travel(musicTime) ?? 0.0, k, ChartVelocity);
    }
}
