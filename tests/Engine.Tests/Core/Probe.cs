/*
 * Turns lifecycle and trigger callbacks into "Id.Event" strings in a list supplied by the test, so
 * order and counts can be asserted as plain text.
 */
namespace Gw.Engine.Tests;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal;
    public string Id = "p";

    /// <summary>
    /// With no Journal set nothing is recorded, so a probe can also serve as a plain component to
    /// search for.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Id}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnTriggerEnter(Collider other) => Note("Contact:" + other.GameObject.Name);
}
