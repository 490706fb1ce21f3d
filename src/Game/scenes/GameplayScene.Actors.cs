/*
 * Assembles the moving parts of the gameplay scene in code: the catcher with its effects, the
 * shockwave, the camera rig, and the prefabs for notes, note links and judgement sprites. The
 * builders for the catcher, shockwave and camera create live objects at once and return the
 * component the caller drives. The template methods return prefabs whose look is described by a
 * callback on the root object. Components are connected by assigning fields right after
 * AddComponent, so a new part that another one drives needs its reference set here. One-shot
 * effects are left stopped, with their bursts ready for whoever holds the reference.
 */
using Glimmerway.Art;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Chart;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Scenes
{
    public static partial class GameplayScene
    {
        // ---- the catcher ----------------------------------------------------------------------------------------------

        private static PlayerControl BuildPlayer()
        {
            // The catcher is one root object with its visuals, effects and contact volume as
            // children, so moving the root carries them all. PlayerControl goes on that root and
            // is what the caller gets back.
            var art = GameplayArt.Get();
            var player = new GameObject("Player") { Tag = "Player" };
            // A white-hot orb: unlit, with its core glow drawn just in front of it so it reads bright from any side.
            Mesh("Body", MeshGen.Sphere(0.24f, 24, 16), new Material(name: "Player") { Color = Look.PlayerColor, Unlit = true }, new Vector3(0, 0.3f, 0), player.Transform);
            // The offset of -0.3 in z puts the glow just outside the 0.24 body, and order 2 draws
            // it over the halo, which has no explicit order.
            Sprite3D("Core", art.Glow, new Vector2(1.1f, 1.1f), Color.White.WithAlpha(0.8f), new Vector3(0, 0.33f, -0.3f), parent: player.Transform, order: 2);
            Sprite3D("Halo", art.SoftGlow, new Vector2(2.8f, 2.8f), Theme.Cyan.WithAlpha(0.42f), new Vector3(0, 0.3f, 0), parent: player.Transform);
            Decal("Pool", art.SoftGlow, new Vector2(3.2f, 2.4f), Theme.Cyan.WithAlpha(0.35f), new Vector3(0, 0.03f, 0), player.Transform);
            // The ring lies at 0.05 and the pool at 0.03. The small gap keeps the two flat
            // pictures from sharing a plane, where they would flicker against each other.
            var ring = Decal("Ring", art.ThinRing, new Vector2(1.5f, 1.5f), Theme.Cyan.WithAlpha(0.9f), new Vector3(0, 0.05f, 0), player.Transform);
            var ringAnim = ring.GameObject.AddComponent<Animator>();
            // The scale goes from 1 to 1.12 at 0.6 s and back to 1 at 1.2 s. The first and last
            // keys are equal and the last falls on the clip length, so the loop has no jump;
            // change the length and the keys together.
            ringAnim.Define("Breathe", 1.2f, loop: true).Scale(ring.Transform, new AnimationCurve(new Keyframe(0, 1f), new Keyframe(0.6f, 1.12f), new Keyframe(1.2f, 1f)));
            ringAnim.DefaultClip = "Breathe";

            var trail = new GameObject("Trail", player.Transform).AddComponent<ParticleSystem>();
            trail.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            // Half a turn about the vertical axis points the emitter backwards, so the particles
            // stream away behind the catcher instead of ahead of it.
            trail.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            // At 40 particles a second and at most 0.7 s of life, about 28 are alive at once, well
            // under the cap of 120. A much higher rate or longer life would run into that cap.
            trail.EmissionRate = 40;
            trail.StartLifetime = new FloatRange(0.35f, 0.7f);
            trail.StartSpeed = new FloatRange(4f, 7f);
            trail.StartSize = new FloatRange(0.08f, 0.2f);
            trail.StartColor = Theme.Cyan;
            trail.StartColor2 = Color.White;
            trail.Shape = ParticleShape.Cone;
            trail.ShapeAngle = 10;
            trail.ShapeRadius = 0.12f;
            trail.AlphaOverLifetime = AnimationCurve.Linear(0, 0.9f, 1, 0);
            trail.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
            trail.MaxParticles = 120;

            // Lightning on the skin: its rate shows the combo intensity.
            var skin = new GameObject("Skin", player.Transform).AddComponent<SkinControl>();
            // Raised to the height of the body's centre, so the lightning, which sits at this
            // object's origin, surrounds the orb and not its foot.
            skin.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            var lightning = new GameObject("Lightning", skin.Transform).AddComponent<ParticleSystem>();
            // Nothing starts the lightning here. SkinControl receives the system below and is the
            // component that holds it.
            lightning.PlayOnAwake = false;
            lightning.StartLifetime = new FloatRange(0.12f, 0.28f);
            lightning.StartSpeed = new FloatRange(3f, 8f);
            lightning.StartSize = new FloatRange(0.05f, 0.12f);
            lightning.StartColor = Color.White;
            lightning.StartColor2 = Color.FromHex("#8FF6FF");
            lightning.Shape = ParticleShape.Sphere;
            lightning.ShapeRadius = 0.32f;
            lightning.Drag = 3f;
            lightning.RenderMode = ParticleRenderMode.StretchedBillboard;
            lightning.LengthScale = 0.06f;
            lightning.Bursts.Add(new ParticleBurst(0f, 6));
            lightning.MaxParticles = 160;
            skin.lightning = lightning;

            // The star wave: sparkles rising around the catcher.
            var wave = new GameObject("PlayerWave", player.Transform).AddComponent<ParticleSystem>();
            // With looping off and the emission rate at 0, one play gives exactly the burst of 60
            // and then ends. The cap of 120 leaves room for a second play while the first is still
            // fading.
            wave.PlayOnAwake = false;
            wave.Loop = false;
            wave.EmissionRate = 0;
            wave.Bursts.Add(new ParticleBurst(0f, 60));
            wave.Shape = ParticleShape.Sphere;
            wave.ShapeRadius = 0.5f;
            wave.StartSpeed = new FloatRange(1.5f, 4.5f);
            wave.StartLifetime = new FloatRange(0.7f, 1.2f);
            wave.StartSize = new FloatRange(0.12f, 0.3f);
            wave.StartColor = Theme.Gold;
            wave.StartColor2 = Color.White;
            // Negative gravity pulls the sparkles upwards, while the drag takes away their
            // starting speed, so they burst out and then drift up.
            wave.GravityModifier = -0.4f;
            wave.Drag = 1.2f;
            wave.Sprite = art.Spark;
            wave.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            wave.MaxParticles = 120;

            // The field is assigned after AddComponent returns, so code in PlayerControl that runs
            // during the add still finds wave unset.
            var control = player.AddComponent<PlayerControl>();
            control.wave = wave;

            // The contact volume and the catch burst.
            var contact = new GameObject("Contact", player.Transform);
            // The collider is on a child of the player, apart from the visuals, so its size comes
            // from Look.CATCHER_SIZE alone and is untouched by the ring's breathing scale.
            contact.AddComponent<BoxCollider>().Size = Look.CATCHER_SIZE;
            var hit = new GameObject("HitFX", contact.Transform).AddComponent<ParticleSystem>();
            hit.PlayOnAwake = false;
            hit.Loop = false;
            hit.EmissionRate = 0;
            // Catches can follow one another faster than the particles die. Each burst is 16 and
            // the cap 120, so seven bursts (112) can overlap before the cap cuts any off.
            hit.Bursts.Add(new ParticleBurst(0f, 16));
            hit.StartSpeed = new FloatRange(3f, 7f);
            hit.StartLifetime = new FloatRange(0.3f, 0.6f);
            hit.StartSize = new FloatRange(0.1f, 0.24f);
            hit.StartColor = Theme.Gold;
            hit.StartColor2 = Color.White;
            hit.Shape = ParticleShape.Cone;
            hit.ShapeAngle = 38;
            hit.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            // The quarter turn about X tips the cone from forward to straight up. Gravity of 0.8
            // then brings the sparks down again.
            hit.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            hit.Sprite = art.Spark;
            hit.GravityModifier = 0.8f;
            hit.Drag = 0.8f;
            hit.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            hit.MaxParticles = 120;
            contact.AddComponent<PlayerCollisionHandler>().hitFX = hit;
            return control;
        }

        /// <summary>The view's wave: a ring of light racing outwards over the road from the catcher, and a spray of stars.</summary>
        private static ParticleSystem BuildShockwave(Transform player)
        {
            // Returns only the ring system. The stars hang below it and are reached through
            // PlayWith, so the caller keeps a single reference.
            var art = GameplayArt.Get();
            var wave = new GameObject("Wave", player).AddComponent<ParticleSystem>();
            wave.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
            wave.PlayOnAwake = false;
            wave.Loop = false;
            wave.EmissionRate = 0;
            // Two bursts of one particle make two rings, the second 0.12 s behind the first. With
            // a life of 0.9 s the whole effect ends after 1.02 s.
            wave.Bursts.Add(new ParticleBurst(0f, 1));
            wave.Bursts.Add(new ParticleBurst(0.12f, 1));
            wave.Shape = ParticleShape.Sphere;
            // Zero radius and zero speed keep both rings centred on the catcher. The outward race
            // comes from the size curve alone: 14 × 0.05 = 0.7 units at birth, 14 at the end of
            // life.
            wave.ShapeRadius = 0f;
            wave.StartSpeed = 0f;
            wave.StartLifetime = 0.9f;
            wave.StartSize = 14f;
            wave.StartColor = Theme.Gold;
            wave.RenderMode = ParticleRenderMode.HorizontalBillboard;
            wave.Sprite = art.Ring;
            wave.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 0.05f), new Keyframe(1, 1f));
            wave.AlphaOverLifetime = new AnimationCurve(new Keyframe(0, 1f), new Keyframe(1, 0f));
            // Four is two plays of two rings, so a second wave can start before the first has
            // faded.
            wave.MaxParticles = 4;

            var stars = new GameObject("Stars", wave.Transform).AddComponent<ParticleSystem>();
            stars.PlayOnAwake = false;
            stars.Loop = false;
            stars.EmissionRate = 0;
            stars.Bursts.Add(new ParticleBurst(0f, 70));
            stars.Shape = ParticleShape.Circle;
            stars.ShapeRadius = 0.4f;
            stars.StartSpeed = new FloatRange(5f, 11f);
            stars.StartLifetime = new FloatRange(0.6f, 1.1f);
            stars.StartSize = new FloatRange(0.15f, 0.35f);
            stars.StartColor = Theme.Gold;
            stars.StartColor2 = Theme.Magenta;
            stars.Sprite = art.Star;
            stars.Drag = 1.5f;
            stars.AlphaOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            stars.MaxParticles = 140;
            // The stars neither start by themselves nor are returned, so this reference is what
            // ties them to the ring.
            wave.GameObject.AddComponent<PlayWith>().Other = stars;
            return wave;
        }

        // ---- the camera rig ---------------------------------------------------------------------------------------------

        private static CameraController BuildCameraRig()
        {
            // Three nested objects separate the movements: the controller sits on the outer rig
            // and also holds the middle one, while the camera keeps its fixed offset and tilt on
            // the innermost. Motion on one level therefore does not overwrite another.
            var rig = new GameObject("CameraRig");
            var secondary = new GameObject("SecondaryRig", rig.Transform);
            var cam = new GameObject("Main Camera", secondary.Transform) { Tag = "MainCamera" };
            cam.Transform.LocalPosition = Look.CAMERA_LOCAL;
            cam.Transform.LocalEulerAngles = Look.CAMERA_TILT;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = Look.FIELD_OF_VIEW;
            camera.FarClipPlane = Look.FAR_CLIP;
            camera.ClearColor = Look.PALETTES[0].Background * 0.35f;
            var shaker = cam.AddComponent<CameraShaker>();
            var ca = cam.AddComponent<ChromaticAberration>();
            ca.material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "ChromaticAberration");
            // A split of 1 and a bulge of 0 give the rest values, so the lens looks right before
            // any clip has played.
            SetLens(ca, Look.LENS_REST, 1f, 0f);

            // "Glitch" throws the colour channels apart and lets them settle, jittering; "GlitchOff" brings them home.
            var glitch = cam.AddComponent<Animator>();
            // This is a reference to the shared array in Look, not a copy, and both clips read it
            // whenever they run. Writing to it would move the rest state of the lens.
            var r = Look.LENS_REST;
            glitch.Define("Glitch", Look.GLITCH_TIME).Track(t =>
            {
                // Falls in a straight line from 1 to 0 over the clip. The clamp holds it at 0 if t
                // runs past the end, since squaring a negative value below would make the split
                // grow again.
                float fall = MathF.Max(0f, 1f - t / Look.GLITCH_TIME);
                // The product of the sines stays within -1 and 1, so the jitter stays between 0.1
                // and 1.0 and the split never flips its sign. At t = 0 it is 0.55.
                float jitter = 0.55f + 0.45f * MathF.Sin(t * 61f) * MathF.Sin(t * 23f + 1.3f);
                // Scales only the part above 1, so the clip ends at the plain rest split. With a
                // GLITCH_SPLIT of 5, it starts at 1 + 4 × 0.55 = 3.2, and halfway the factor 4 is
                // cut to a quarter before the jitter.
                float k = 1f + (Look.GLITCH_SPLIT - 1f) * fall * fall * jitter;
                SetLens(ca, r, k, Look.GLITCH_BULGE * fall * fall);
                // Replaces the GreenY that SetLens has just written, so it has to stay after that
                // call. The shake is at most 0.004 and dies away with the clip.
                ca.GreenY = 0.004f * fall * MathF.Sin(t * 47f);
            });
            float fromSplit = 1f;
            // The clip may begin while "Glitch" is still part way, so its start event works out
            // the present split. SetLens writes RedX as rest times split, so RedX / r[0] gives the
            // split back; a rest of 0 would divide by zero and falls back to 1. From a split of 3,
            // halfway gives 1 + 2 × 0.5 = 2, and the end gives 1.
            glitch.Define("GlitchOff", Look.GLITCH_OFF_TIME)
                .Event(0f, () => fromSplit = r[0] != 0f ? ca.RedX / r[0] : 1f)
                .Track(t => SetLens(ca, r, 1f + (fromSplit - 1f) * MathF.Max(0f, 1f - t / Look.GLITCH_OFF_TIME), 0f));

            var controller = rig.AddComponent<CameraController>();
            controller.secondaryRig = secondary.Transform;
            controller.camAnim = glitch;
            controller.Shaker = shaker;
            return controller;
        }

        /// <summary>The seven lens values: the rest split times <paramref name="split"/>, the rest bulge plus <paramref name="bulge"/>.</summary>
        private static void SetLens(ChromaticAberration ca, float[] rest, float split, float bulge)
        {
            // The array must hold at least seven values, ordered red x and y, green x and y, blue
            // x and y, then bulge. The offsets are multiplied, so a zero offset stays zero at any
            // split; the bulge is added, so it works even from a rest of zero.
            ca.RedX = rest[0] * split;
            ca.RedY = rest[1] * split;
            ca.GreenX = rest[2] * split;
            ca.GreenY = rest[3] * split;
            ca.BlueX = rest[4] * split;
            ca.BlueY = rest[5] * split;
            ca.FishEyeDistortion = rest[6] + bulge;
        }

        // ---- notes, links and judgement sprites -----------------------------------------------------------------------

        private static Prefab[] NoteTemplates()
        {
            var art = GameplayArt.Get();
            // These meshes and materials are made once and captured by the callbacks below, so
            // building another note reuses them instead of generating them again.
            var tile = MeshGen.Box(new Vector3(0.86f, 0.16f, 0.46f));
            var orb = MeshGen.Sphere(0.27f, 20, 14);
            var coin = MeshGen.Cylinder(0.3f, 0.09f, 24);
            var slab = MeshGen.Box(new Vector3(0.96f, 0.14f, 0.7f));
            var noteMat = new Material(name: "Note") { MainTexture = art.NoteSkin, Color = Look.NoteColor, EmissionColor = Look.NoteColor * 0.45f };
            var skyMat = new Material(name: "SkyNote") { Color = Look.SkyNoteColor, EmissionColor = Look.SkyNoteColor * 0.5f };
            var coinMat = new Material(name: "DivovezNote") { Color = Look.DivovezColor, EmissionColor = Look.DivovezColor * 0.35f };
            var longMat = new Material(name: "LongNote") { Color = Look.LongNoteColor, EmissionColor = Look.LongNoteColor * 0.45f };
            var longRimMat = new Material(name: "LongNoteRim") { Color = Color.FromHex("#E3D8FF"), Unlit = true };

            // Puts the tag and the collider on the root before the kind's own look is added, so
            // the four templates share the same contact radius however large their visuals are.
            Prefab Note(string name, Action<GameObject> look) => new(name, root =>
            {
                root.Tag = "Rhythm";
                root.AddComponent<SphereCollider>().Radius = Look.NOTE_RADIUS;
                look(root);
            });

            // Position in this array comes from the order written here, while the names are looked
            // up through the NoteKind constants. Keep the two in step when adding or moving a
            // kind.
            return new[]
            {
                // 0: a glowing tile with a white-hot band across it and a pool of light under it.
                Note(NoteKind.TEMPLATE_NAMES[NoteKind.ORDINARY], root =>
                {
                    Mesh("Body", tile, noteMat, new Vector3(0, 0.12f, 0), root.Transform);
                    Decal("Pool", art.SoftGlow, new Vector2(2.2f, 1.5f), Look.NoteColor.WithAlpha(0.6f), new Vector3(0, 0.03f, 0), root.Transform);
                    Sprite3D("Halo", art.Glow, new Vector2(1.9f, 1.1f), Look.NoteColor.WithAlpha(0.5f), new Vector3(0, 0.2f, 0), parent: root.Transform);
                }),
                // 1: an orb above the road with its shadow and a guide line down to it.
                Note(NoteKind.TEMPLATE_NAMES[NoteKind.PATTERN], root =>
                {
                    Mesh("Body", orb, skyMat, new Vector3(0, 0.3f, 0), root.Transform);
                    Sprite3D("Halo", art.Glow, new Vector2(2f, 2f), Look.SkyNoteColor.WithAlpha(0.7f), new Vector3(0, 0.3f, 0), parent: root.Transform);
                    // Additive light can only brighten, so the shadow is the one decal here that
                    // turns it off to darken the road.
                    var shadow = Decal("Shadow", art.Shadow, new Vector2(0.95f, 0.95f), new Color(0.03f, 0f, 0.06f, 0.7f), Vector3.Zero, root.Transform, additive: false);
                    // The ring is a child of the shadow and follows it. Its own rotation is
                    // cleared so that it takes the shadow's orientation, instead of adding a
                    // second turn to it.
                    Decal("Ring", art.ThinRing, new Vector2(0.8f, 0.8f), Look.SkyNoteColor.WithAlpha(0.8f), Vector3.Zero, shadow.Transform).Transform.LocalEulerAngles = Vector3.Zero;
                    var line = root.AddComponent<LineRenderer>();
                    line.PositionCount = 2;
                    line.StartWidth = 0.2f;
                    line.EndWidth = 0.1f;
                    line.StartColor = Look.SkyNoteColor;
                    line.EndColor = Look.SkyNoteColor.WithAlpha(0.35f);
                    line.Texture = art.Ribbon;
                    line.Blend = BlendMode.Additive;
                    var v = root.AddComponent<SkyNoteVisual>();
                    // The line has a count of two points but no positions yet. SkyNoteVisual is
                    // handed both the shadow and the line, the two parts that depend on the note's
                    // height above the road.
                    v.shadow = shadow.Transform;
                    v.line = line;
                }),
                // 2: a spinning gold coin with a glint; it pays one Divovez.
                Note(NoteKind.TEMPLATE_NAMES[NoteKind.RARE], root =>
                {
                    // The disc and its face hang under this pivot and turn with it. The glint,
                    // halo and pool hang on the root, so they stay still while the coin spins.
                    var spin = new GameObject("Spin", root.Transform);
                    spin.Transform.LocalPosition = new Vector3(0, 0.36f, 0);
                    spin.AddComponent<Spin>().DegreesPerSecond = 220f;
                    var disc = Mesh("Body", coin, coinMat, Vector3.Zero, spin.Transform);
                    // Tips the cylinder's axis from vertical to forward, so the coin stands on its
                    // edge and shows its face.
                    disc.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                    // Billboarding is off so the face turns with the disc. The coin is 0.09 thick,
                    // half of that is 0.045, and the offset of 0.05 just clears its surface.
                    Sprite3D("Face", art.CoinFace, new Vector2(0.5f, 0.5f), Color.FromHex("#FFF1B8").WithAlpha(0.9f), new Vector3(0, 0, -0.05f), billboard: false, parent: spin.Transform);
                    Sprite3D("Glint", art.Spark, new Vector2(0.9f, 0.9f), Color.White.WithAlpha(0.9f), new Vector3(0.16f, 0.58f, -0.1f), parent: root.Transform, order: 2);
                    Sprite3D("Halo", art.Glow, new Vector2(1.7f, 1.7f), Look.DivovezColor.WithAlpha(0.5f), new Vector3(0, 0.36f, 0), parent: root.Transform);
                    Decal("Pool", art.SoftGlow, new Vector2(1.6f, 1.2f), Look.DivovezColor.WithAlpha(0.4f), new Vector3(0, 0.03f, 0), root.Transform);
                }),
                // 3: a held note: a broad violet slab with a bright rim; links join it to the next one.
                Note(NoteKind.TEMPLATE_NAMES[NoteKind.LONG], root =>
                {
                    Mesh("Body", slab, longMat, new Vector3(0, 0.1f, 0), root.Transform);
                    // The rim spans heights 0.165 to 0.215 and the slab ends at 0.17, so they
                    // overlap slightly and no gap shows. It is also a little wider than the slab,
                    // 1.0 against 0.96.
                    Mesh("Rim", MeshGen.Box(new Vector3(1.0f, 0.05f, 0.12f)), longRimMat, new Vector3(0, 0.19f, -0.3f), root.Transform);
                    Decal("Pool", art.SoftGlow, new Vector2(2f, 1.6f), Look.LongNoteColor.WithAlpha(0.55f), new Vector3(0, 0.03f, 0), root.Transform);
                    Sprite3D("Halo", art.Glow, new Vector2(1.6f, 1f), Look.LongNoteColor.WithAlpha(0.4f), new Vector3(0, 0.2f, 0), parent: root.Transform);
                }),
            };
        }

        /// <summary>The ribbon between consecutive long notes, drawn just above the road.</summary>
        private static Prefab LinkTemplate() => new("NoteLink", root =>
        {
            root.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
            var line = root.AddComponent<LineRenderer>();
            // The line's points are read relative to the link object, which is why the lift of
            // 0.08 on the root raises the whole ribbon off the road.
            line.UseWorldSpace = false;
            line.Width = 0.5f;
            line.StartColor = Look.LongNoteColor.WithAlpha(0.9f);
            line.EndColor = Theme.Cyan.WithAlpha(0.7f);
            line.Texture = GameplayArt.Get().Ribbon;
            line.Blend = BlendMode.Additive;
            root.AddComponent<NoteLinker>();
        });

        /// <summary>The judgement sprite: pops up over the catch, rises and fades within its 0.7 s life (one object, no clip).</summary>
        private static Prefab JudgementTemplate() => new("Judgement", root =>
        {
            var sprite = root.AddComponent<SpriteRenderer>();
            sprite.Billboard = true;
            // Well above the highest order given to the catcher and coin sprites, which is 2, so
            // the judgement is drawn over them.
            sprite.SortingOrder = 20;
            var pop = root.AddComponent<JudgementPop>();
            pop.RiseFrom = Look.JUDGEMENT_RISE_FROM;
            pop.RiseTo = Look.JUDGEMENT_RISE_TO;
        });
    }
}
