namespace Glimmerway;

/// <summary>The development keys of a run (Space steps the palette, A and S tilt the camera): on only with --debug.</summary>
public sealed class DebugKeys
{
    public bool Enabled;

    public static bool On => GameInstance.Current?.ClassState<DebugKeys>().Enabled == true;
}
