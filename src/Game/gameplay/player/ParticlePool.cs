/*
 * Awake gathers the active direct children that carry a ParticleSystem and switches them off;
 * EmitFX then looks one up by name, switches it on and emits into it.
 */
using System.Numerics;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Rendering;

namespace Glimmerway.Gameplay.Player;

/// <summary>Ready-made particle effects, found among the service's children by name, emitting single particles on request.</summary>
public class ParticlePool : Service
{
    public readonly List<ParticleSystem> particles = new();

    public override void Awake()
    {
        foreach (Transform child in Transform.Children)
        {
            // The scan runs only in Awake, so a child inactive at that moment can't be emitted
            // later.
            if (!child.GameObject.ActiveSelf) continue;
            var fx = child.GameObject.GetComponent<ParticleSystem>();
            if (fx != null) particles.Add(fx);
        }
        foreach (var fx in particles) fx.GameObject.SetActive(false);
    }

    /// <summary>Emits <paramref name="count"/> particles of the effect named <paramref name="fxName"/> at a position.</summary>
    public void EmitFX(string fxName, Vector3 position, Vector3 minVel, Vector3 maxVel, int count)
    {
        ParticleSystem fx = null;
        foreach (var p in particles)
        {
            // The first match in child order wins when names repeat.
            if (p.GameObject.Name == fxName)
            {
                fx = p;
                break;
            }
        }
        // An unknown name emits nothing and raises no error.
        if (fx == null) return;
        fx.GameObject.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            // Built anew for each particle, so that each draws its own roll and velocity, while
            // all share one position.
            var e = new EmitParams
            {
                Position = position,
                Rotation3D = new Vector3(0f, 0f, Rand.Range(0, 360)),
                Velocity = new Vector3(Rand.Range(minVel.X, maxVel.X), Rand.Range(minVel.Y, maxVel.Y), Rand.Range(minVel.Z, maxVel.Z)),
            };
            fx.Emit(e, 1);
        }
    }
}
