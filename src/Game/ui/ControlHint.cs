namespace Glimmerway.UI;

/// <summary>
/// A screen's one-line hint of its keys, which names the controller's buttons instead while a controller is
/// connected.
/// </summary>
public sealed class ControlHint : Behaviour
{
    public Text text;
    public string keys;
    public string pad;
    private bool? shownPad;

    public static ControlHint On(Text text, string keys, string pad)
    {
        var hint = text.GameObject.AddComponent<ControlHint>();
        hint.text = text;
        hint.keys = keys;
        hint.pad = pad;
        return hint;
    }

    public override void Start() => Show();

    public override void Update() => Show();

    private void Show()
    {
        bool padNow = Input.padConnected;
        if (shownPad == padNow || text == null) return;
        shownPad = padNow;
        text.Value = padNow ? pad : keys;
    }
}
