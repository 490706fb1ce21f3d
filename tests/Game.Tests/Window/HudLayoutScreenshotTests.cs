using System.Numerics;
using Glimmerway.Art;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Testing;
using Gw.Engine.UI;
using Database.Objects;
using Utils;
using Xunit;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Tests;

/// <summary>
/// Where the run's HUD sits against the world behind it, photographed in bare scenes: the combo counter never lies on
/// the sky's body or the gates down the road at any camera move a chart makes, and before the first drag the hint and
/// the sensitivity panel lie over no line.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class HudLayoutScreenshotTests
{
    private const double SLOT = 0.1;

    /// <summary>Every pose the camera rig takes: at rest, at the start of its fly-in, and every move of the chart tables (and of the generated ones).</summary>
    private static List<(Vector3 position, Vector3 rotation)> RigPoses()
    {
        var poses = new List<(Vector3, Vector3)> { (Vector3.Zero, Vector3.Zero), (GameConfig.RIG_INTRO_FROM_POS, GameConfig.RIG_INTRO_FROM_ROT),
            (new Vector3(0f, 2f, -5f), new Vector3(5f, 0f, 0f)) };
        var text = Resources.LoadText(GameDatabase.CAMERA_EVENT_TABLE);
        Assert.NotNull(text);
        foreach (var row in new CSVParser().ToDictionaries(text, false))
        {
            var e = new CameraEvent();
            Assert.True(e.Import(row));
            if (!poses.Contains((e.Position, e.Rotation))) poses.Add((e.Position, e.Rotation));
        }
        Assert.True(poses.Count >= 5, $"only {poses.Count} camera poses");
        return poses;
    }

    /// <summary>The run's camera rig: outer rig (follows the player sideways), secondary rig (the chart's moves), camera with its lens.</summary>
    private static (Transform outer, Transform secondary, Camera camera) Rig(bool glitch)
    {
        var rig = new GameObject("CameraRig");
        var secondary = new GameObject("SecondaryRig", rig.Transform);
        var go = new GameObject("Main Camera", secondary.Transform) { Tag = "MainCamera" };
        go.Transform.LocalPosition = GameplayScene.Look.CAMERA_LOCAL;
        go.Transform.LocalEulerAngles = GameplayScene.Look.CAMERA_TILT;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = GameplayScene.Look.FIELD_OF_VIEW;
        camera.FarClipPlane = GameplayScene.Look.FAR_CLIP;
        camera.ClearColor = Color.Black;
        var lens = go.AddComponent<ChromaticAberration>();
        lens.material = new Material(Shader.Find(Shader.CHROMATIC_ABERRATION), "ChromaticAberration");
        // At rest, or at the strongest glitch (the lens magnifies the most, pushing everything out from the middle).
        var r = GameplayScene.Look.LENS_REST;
        float k = glitch ? GameplayScene.Look.GLITCH_SPLIT : 1f;
        lens.RedX = r[0] * k; lens.RedY = r[1] * k; lens.BlueX = r[4] * k; lens.BlueY = r[5] * k;
        lens.FishEyeDistortion = r[6] + (glitch ? GameplayScene.Look.GLITCH_BULGE : 0f);
        return (rig.Transform, secondary.Transform, camera);
    }

    /// <summary>The middle of each slot: when it is photographed.</summary>
    private static class Slot
    {
        public static double[] Times(int count) => Enumerable.Range(0, count).Select(i => i * SLOT + SLOT / 2).ToArray();
    }

    /// <summary>Steps through the slots by game time: slot i shows what <see cref="Show"/> sets for it.</summary>
    private sealed class Slots : Behaviour
    {
        public Action<int> Show;
        private int shown = -1;

        public override void Update()
        {
            int slot = (int)(GameInstance.Require().Time.TimeAsDouble / SLOT);
            if (slot == shown) return;
            shown = slot;
            Show(slot);
        }
    }

    private static int Brightness(Sprite img, int x, int y)
    {
        var c = ScreenshotKit.Pixel(img, x, y);
        return Math.Max(c.R, Math.Max(c.G, c.B));
    }

    /// <summary>The box around every pixel brighter than <paramref name="threshold"/> (empty: x0 > x1).</summary>
    private static (int x0, int y0, int x1, int y1) InkBox(Sprite img, int threshold)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (Brightness(img, x, y) > threshold)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        return (x0, y0, x1, y1);
    }

    private static int Difference(Sprite a, Sprite b, int x, int y)
    {
        var p = ScreenshotKit.Pixel(a, x, y);
        var q = ScreenshotKit.Pixel(b, x, y);
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
    }

    private static void InFolder(string name, Action<GameInstance, string> body)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"gw-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            body(game, dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void TheComboNeverLiesOnTheSkysBodyOrTheGatesAtAnyCameraMove()
    {
        InFolder("combo", (game, dir) =>
        {
            var poses = RigPoses();
            // The player's side (the outer rig follows a third of it; lines go out to ±3.5) and the road's sway at its ends.
            var sides = new (float rigX, float sway)[] { (0f, 0f), (-1.2f, -1f), (-1.2f, 1f), (1.2f, -1f), (1.2f, 1f) };
            // Gates this far ahead of the camera, then near ones on their way over it, whose arches sweep out across the
            // whole upper picture: the combo's plate stands in front of those.
            var gateSets = new[] { new[] { 45f, 55f, 65f, 75f }, new[] { 12f, 18f, 26f, 36f } };
            int perSet = poses.Count * sides.Length;
            int slots = 1 + perSet * gateSets.Length;
            Text combo = null;
            game.Scenes.Register("Sky", _ =>
            {
                var (outer, secondary, camera) = Rig(glitch: false);
                var curved = new GameObject("CurvedWorld").AddComponent<CurvedWorld>();
                // The run's fog: a gate comes out of it as it nears.
                var rs = RenderSettings.Current;
                rs.FogEnabled = true;
                rs.FogStart = GameplayScene.Look.FOG_START;
                rs.FogEnd = GameplayScene.Look.FOG_END;
                rs.FogColor = Color.Lerp(GameplayScene.Look.PALETTES[1].Background, GameplayScene.Look.PALETTES[1].Fog, 0.75f);
                var art = GameplayArt.Get();
                // The sky's body as its whole square: every palette's picture (sun, moon, ember sun, planet) lies inside it.
                var body = GameplayScene.BuildSkyBody(art);
                var solid = new byte[16 * 16 * 4];
                Array.Fill(solid, (byte)255);
                body.Sprite = new Sprite("Square", 16, 16, solid);
                body.GetComponent<ArtVisualizer>().Enabled = false;
                var gates = GameplayScene.BuildGates(art);
                gates.GetComponent<Conveyor>().Enabled = false;
                var canvas = UiKit.Canvas("HudCanvas", 0);
                var hud = GameplayHud.Build(canvas.Transform);
                hud.Enabled = false;
                foreach (Transform child in hud.Transform.Children)
                    if (child.GameObject.Name != "Combo") child.GameObject.SetActive(false);
                combo = hud.combo;
                hud.comboPlate.SetActive(true);   // as in a started run
                // The widest count a bundled chart reaches, at the top of its pop.
                combo.Value = "\n888";
                combo.Transform.LocalScale = new Vector3(GameplayHud.Layout.COMBO_POP);
                camera.GameObject.AddComponent<Slots>().Show = slot =>
                {
                    bool hudSlot = slot == 0;
                    // Over the near gates the combo is photographed with the world: its plate must hide them.
                    canvas.SetActive(hudSlot || slot > perSet);
                    body.GameObject.SetActive(!hudSlot);
                    gates.SetActive(!hudSlot);
                    if (hudSlot || slot >= slots) return;
                    var (position, rotation) = poses[(slot - 1) % perSet / sides.Length];
                    var (rigX, sway) = sides[(slot - 1) % sides.Length];
                    var gateDistances = gateSets[(slot - 1) / perSet];
                    outer.LocalPosition = new Vector3(rigX, 0f, 0f);
                    secondary.LocalPosition = position;
                    secondary.LocalEulerAngles = rotation;
                    curved.Curvature = new Vector3(sway * GameplayScene.Look.SWAY, GameplayScene.Look.CURVATURE.Y, 0f);
                    float z = camera.Transform.Position.Z;
                    int i = 0;
                    foreach (Transform gate in gates.Transform.Children)
                        gate.LocalPosition = new Vector3(0f, 0f, z + gateDistances[i++ % gateDistances.Length]);
                };
            });
            game.Boot("Sky");
            var shots = ScreenshotKit.Photograph(game, dir, Slot.Times(slots), slots * SLOT + SLOT);

            // The combo's ink (its caption and number, glow included), from the HUD alone over black, widened by a few pixels.
            var ink = InkBox(shots[0], 40);
            Assert.True(ink.x1 > ink.x0 && ink.x1 - ink.x0 > 80, $"no combo drawn: {ink}");
            Assert.True(ink.x0 >= 8 && ink.y0 > 115, $"the combo reaches the edge or the top bar: {ink}");
            const int MARGIN = 4;
            var mask = new List<(int x, int y)>();
            for (int y = Math.Max(0, ink.y0 - MARGIN); y <= Math.Min(1279, ink.y1 + MARGIN); y++)
                for (int x = Math.Max(0, ink.x0 - MARGIN); x <= Math.Min(719, ink.x1 + MARGIN); x++)
                {
                    bool near = false;
                    for (int dy = -MARGIN; dy <= MARGIN && !near; dy++)
                        for (int dx = -MARGIN; dx <= MARGIN && !near; dx++)
                        {
                            int sx = x + dx, sy = y + dy;
                            near = sx >= 0 && sx < 720 && sy >= 0 && sy < 1280 && Brightness(shots[0], sx, sy) > 40;
                        }
                    if (near) mask.Add((x, y));
                }
            for (int s = 1; s < slots; s++)
            {
                var img = shots[s];
                int lit = 0;
                var first = (x: -1, y: -1);
                bool withHud = s > perSet;
                // Clearly lit: the sky's body, a gate's line (a far gate's faint halo in the fog brushing the glow is not
                // counted); with the HUD, anything that makes the combo differ from the combo over black.
                foreach (var (x, y) in mask)
                    if ((withHud ? Difference(img, shots[0], x, y) > 90 : Brightness(img, x, y) > 80) && lit++ == 0) first = (x, y);
                var (position, rotation) = poses[(s - 1) % perSet / sides.Length];
                var side = sides[(s - 1) % sides.Length];
                if (lit > 0) File.Copy(Path.Combine(dir, $"shot{s}.png"), Path.Combine(Path.GetTempPath(), "look-combo-fail.png"), true);
                Assert.True(lit == 0, $"rig at {position} turned {rotation}, side {side}: {lit} pixels of the sky's body or a gate under the combo's ink {ink}, the first at {first}: {(first.x >= 0 ? ScreenshotKit.Pixel(img, first.x, first.y) : default)}");
                // The sky's body is in the picture at all (it would pass trivially off screen).
                Assert.True(InkBox(img, 200).x1 > 0, $"rig at {position} turned {rotation}: nothing drawn");
            }
        });
    }

    [WindowFact]
    public void BeforeTheFirstDragTheHintAndTheLabelledSensitivityPanelCoverNoLine()
    {
        InFolder("prestart", (game, dir) =>
        {
            // At rest, and where the fly-in starts (the view the panel is shown over first).
            var poses = new[] { (Vector3.Zero, 0f), (Vector3.Zero, -1.2f), (Vector3.Zero, 1.2f), (GameConfig.RIG_INTRO_FROM_POS, 0f) };
            GameObject panel = null, hint = null;
            game.Scenes.Register("Lines", _ =>
            {
                var (outer, secondary, camera) = Rig(glitch: true);
                var curved = new GameObject("CurvedWorld").AddComponent<CurvedWorld>();
                curved.Curvature = GameplayScene.Look.CURVATURE;
                var mesh = GameplayScene.LineGlowMesh();
                var mat = new Material(name: "Line") { Color = Color.White, Unlit = true };
                foreach (float x in GameplayScene.Look.LINE_X)
                    WorldKit.Mesh("Line", mesh, mat, new Vector3(x, 0.022f, GameplayScene.Look.ROAD_START));
                var canvas = UiKit.Canvas("HudCanvas", 0);
                var hud = GameplayHud.Build(canvas.Transform);
                hud.Enabled = false;
                panel = hud.preparationSetting;
                hint = hud.instruction.GameObject;
                camera.GameObject.AddComponent<Slots>().Show = slot =>
                {
                    // Slot 0 shows the HUD (its rectangles are read from the display list); the others the lines alone.
                    canvas.SetActive(slot == 0);
                    if (slot == 0 || slot > poses.Length) return;
                    secondary.LocalPosition = poses[slot - 1].Item1;
                    outer.LocalPosition = new Vector3(poses[slot - 1].Item2, 0f, 0f);
                };
            });
            game.Boot("Lines");
            UiRect panelRect = default, hintRect = default;
            bool read = false;
            var shots = ScreenshotKit.Photograph(game, dir, Slot.Times(poses.Length + 1), (poses.Length + 1) * SLOT + SLOT, () =>
            {
                if (read || game.Time.TimeAsDouble < SLOT / 2) return;
                var list = game.ClassState<UiDisplayList>();
                Assert.True(list.TryFind(panel.GetComponentInChildren<Image>(), out var p), "the panel is not drawn");
                panelRect = p.Rect;
                // The hint's extent: its text and the gesture under it.
                var parts = hint.GetComponentsInChildren<Graphic>().Select(g => list.TryFind(g, out var e) ? e.Rect : default).Where(r => r.W > 0).ToList();
                Assert.NotEmpty(parts);
                float x0 = parts.Min(r => r.X), y0 = parts.Min(r => r.Y), x1 = parts.Max(r => r.XMax), y1 = parts.Max(r => r.YMax);
                hintRect = new UiRect { X = x0, Y = y0, W = x1 - x0, H = y1 - y0 };
                read = true;
            });
            Assert.True(read, "the HUD was never drawn");

            // The panel says what it sets.
            var texts = panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
            Assert.Contains("SENSITIVITY", texts);

            for (int s = 1; s <= poses.Length; s++)
            {
                var img = shots[s];
                var lines = InkBox(img, 100);
                Assert.True(lines.y1 > 1000, $"pose {s}: the lines were not drawn ({lines})");
                foreach (var (what, r) in new[] { ("the sensitivity panel", panelRect), ("the hint", hintRect) })
                {
                    int lit = 0;
                    for (int y = (int)r.Y; y < (int)r.YMax; y++)
                        for (int x = (int)r.X; x < (int)r.XMax; x++)
                            if (Brightness(img, x, y) > 100) lit++;
                    Assert.True(lit == 0, $"pose {s}: {what} ({r.X:0},{r.Y:0} {r.W:0}x{r.H:0}) lies over {lit} pixels of the lines (they reach up to y {lines.y0})");
                }
            }
        });
    }
}
