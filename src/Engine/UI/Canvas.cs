namespace Gw.Engine.UI;

/// <summary>A screen-space UI root; higher sort orders draw on top (and take clicks first).</summary>
public sealed class Canvas : Behaviour, IRegistered
{
    public int SortingOrder;
    private int registryIndex = -1;
    int IRegistered.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    public override void OnEnable() => UiRegistry.Of(GameInstance.Require()).Add(this);
    public override void OnDisable() => GameInstance.Current?.ClassState<UiRegistry>().Remove(this);
}
