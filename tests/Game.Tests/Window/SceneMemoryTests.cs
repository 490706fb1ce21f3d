using System.Numerics;
using System.Runtime.CompilerServices;
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering;
using Gw.Engine.Rendering.Gpu;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>What a scene left behind is let go: the collector is asked once the next scene has settled, and the GPU copies follow.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class SceneMemoryTests
{
    /// <summary>A scene showing a picture of its own, made with the scene (so nothing but the scene holds it).</summary>
    private static void RegisterPictureScene(GameInstance game, string name, List<WeakReference> made)
    {
        game.Scenes.Register(name, _ =>
        {
            var canvas = UiKit.Canvas("Canvas", 0);
            var pixels = Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray();
            var sprite = new Sprite(name + "-picture", 16, 16, pixels);
            made.Add(new WeakReference(sprite));
            UiKit.Picture(canvas.Transform, "Picture", new Vector2(360, 640), new Vector2(300, 300), sprite, Color.White);
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectFully()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// A scene that replaces the others is followed, two seconds of the game's clock later, by one collection; an
    /// additive scene by none. Once a replaced scene's picture is collected, its GPU copy is released within the
    /// sweep's second, and a picture still shown keeps its copy.
    /// </summary>
    [WindowFact]
    public void AReplacedScenesPicturesLeaveTheGpuOnceTheNextSceneHasSettled()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-scenemem-" + Guid.NewGuid().ToString("N"));
        using var game = new GameInstance(GamePaths.InFolder(dir));
        game.MakeCurrent();
        try
        {
            var made = new List<WeakReference>();
            RegisterPictureScene(game, "First", made);
            RegisterPictureScene(game, "Second", made);
            RegisterPictureScene(game, "Overlay", made);
            game.Boot("First");
            var opts = new WindowOptions { VirtualClock = true, StopAfterSeconds = 30, Resizable = false };
            const int FPS = 60, REPLACED = 30, ADDED = 400;
            int collectDue = REPLACED + (int)(WindowHost.COLLECT_AFTER_SCENE_SECONDS * FPS);
            int frame = 0, collectedAt = -1, forcedAt = -1, releasedAt = -1;
            int heldFirst = -1, heldBefore = -1, collectionsAfterOverlay = -1;
            var renderer = new RaylibRenderer();
            using (var window = new WindowHost(game, opts, renderer))
            {
                window.AfterFrame = () =>
                {
                    frame++;
                    int held = renderer.Held.textures;
                    if (frame == REPLACED)
                    {
                        heldFirst = held;
                        game.Scenes.LoadScene("Second");
                    }
                    if (window.Collections > 0 && collectedAt < 0) collectedAt = frame;
                    // What the host's background collection frees comes when it is done; the test does not wait on the
                    // collector's thread but collects fully itself, the frame after the host asked.
                    if (collectedAt > 0 && forcedAt < 0)
                    {
                        heldBefore = held;
                        CollectFully();
                        forcedAt = frame;
                    }
                    if (forcedAt > 0 && releasedAt < 0 && held < heldBefore) releasedAt = frame;
                    if (frame == ADDED) game.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
                    if (frame == ADDED + (int)(WindowHost.COLLECT_AFTER_SCENE_SECONDS * FPS) + 30)
                    {
                        collectionsAfterOverlay = window.Collections;
                        game.RequestQuit();
                    }
                };
                window.Open();
                Assert.Equal(0, window.Run());
            }
            Assert.True(heldFirst > 0, "the first scene's picture never reached the GPU");
            // Asked for once the new scene has had its two seconds (within a frame or two of the clock's steps), not before.
            Assert.InRange(collectedAt, collectDue, collectDue + 3);
            Assert.False(made[0].IsAlive, "the replaced scene's picture is still held");
            Assert.True(made[1].IsAlive, "the scene on show lost its picture");
            Assert.True(releasedAt > 0, "the replaced scene's GPU copy was never released");
            Assert.InRange(releasedAt - forcedAt, 1, (int)(GpuCache.SWEEP_SECONDS * FPS) + 2);
            // An overlay adds to the scene: nothing was replaced, nothing is collected.
            Assert.Equal(1, collectionsAfterOverlay);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
