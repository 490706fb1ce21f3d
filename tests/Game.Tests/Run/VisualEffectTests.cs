/*
 * Checks how visuals react to palette steps, named particle requests and road light changes during
 * a run. The tests build small objects by hand next to a RunHarness scene, trigger a change, then
 * step frames and read the renderers, particle counts or material colour. Picture and Art supply
 * the sprites and the pair of renderers that a cross-fade needs. Some checks read the state
 * straight after the call, before a frame has run, so moving a Frame call changes what they prove.
 */
using System.Numerics;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.UI;
using Xunit;
using Glimmerway.Visuals;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Tests;

public class VisualEffectTests
{
    /// <summary>
    /// One opaque white pixel. The tests compare pictures by reference, so equal pixels do not
    /// matter, but a picture must be kept in a variable to be recognised later.
    /// </summary>
    private static Sprite Picture(string name) => new(name, 1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>Sprite art with its visible renderer on the object and the incoming one on a child.</summary>
    private static (ArtVisualizer art, SpriteRenderer main, SpriteRenderer buffer) Art(params Sprite[] pictures)
    {
        var go = new GameObject("Art");
        var main = go.AddComponent<SpriteRenderer>();
        var buffer = new GameObject("Incoming", go.Transform).AddComponent<SpriteRenderer>();
        var art = go.AddComponent<ArtVisualizer>();
        art.Appearance = pictures;
        return (art, main, buffer);
    }

    [Fact]
    public void PaletteStepsCrossFadeTheArtAndANewStepDuringAFadeEndsOnTheNewerPicture()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var pictures = new[] { Picture("p0"), Picture("p1"), Picture("p2") };
        var (art, main, buffer) = Art(pictures);
        var palette = r.View.PaletteVisual;

        palette.ChangePalette(false);   // palette 1
        Assert.True(art.IsTransitioning);
        // No frame has run yet: the incoming picture is placed on the child renderer within the
        // palette call itself.
        Assert.Same(pictures[1], buffer.Sprite);
        r.Frame(70);
        Assert.False(art.IsTransitioning);
        Assert.Same(pictures[1], main.Sprite);
        Assert.Equal(Color.White, main.Color);
        Assert.Null(buffer.Sprite);

        palette.ChangePalette(false);   // palette 2
        r.Frame(30);                    // half way
        palette.ChangePalette(false);   // palette 3: picture 3 mod 3 = 0
        // The 30 frames already spent do not count towards the new fade. Picture 2 was half way in
        // when it was overtaken, and it must not be left on either renderer.
        r.Frame(90);
        Assert.False(art.IsTransitioning);
        Assert.Same(pictures[0], main.Sprite);
        Assert.Equal(Color.White, main.Color);
        Assert.Null(buffer.Sprite);
    }

    [Fact]
    public void ArtWithoutASecondRendererOrPicturesIgnoresPaletteChanges()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var lone = new GameObject("Lone");
        var sprite = lone.AddComponent<SpriteRenderer>();
        var loneArt = lone.AddComponent<ArtVisualizer>();
        loneArt.Appearance = new[] { Picture("a") };
        // Without arguments the pictures are an empty array, so this one has both renderers but
        // nothing to show, while the lone one has a picture but no second renderer.
        var (bare, bareMain, _) = Art();
        ArtVisualizer.ChangePalette(1);
        r.Frame(70);
        Assert.False(loneArt.IsTransitioning);
        Assert.Null(sprite.Sprite);
        Assert.False(bare.IsTransitioning);
        Assert.Null(bareMain.Sprite);
    }

    [Fact]
    public void ThePoolEmitsFromTheFirstActiveEffectOfThatNameOnly()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var go = new GameObject("Pool");
        ParticleSystem Fx(string name, bool active)
        {
            var fx = new GameObject(name, go.Transform).AddComponent<ParticleSystem>();
            fx.PlayOnAwake = false;
            // With no emission of its own and a ten-second lifetime, the particle counts below
            // come from EmitFX alone.
            fx.EmissionRate = 0f;
            fx.StartLifetime = 10f;
            fx.GameObject.SetActive(active);
            return fx;
        }
        var first = Fx("Flash", true);
        var second = Fx("Flash", true);
        var hidden = Fx("Spark", false);
        var pool = go.AddComponent<ParticlePool>();
        // The pool is added after its children because it collects them as it is created: the
        // hidden effect is left out, and the collected ones are switched off.
        Assert.Equal(new[] { first, second }, pool.particles);
        Assert.False(first.GameObject.ActiveSelf);

        pool.EmitFX("flash", Vector3.Zero, Vector3.Zero, Vector3.Zero, 5);   // names match exactly
        pool.EmitFX("Spark", Vector3.Zero, Vector3.Zero, Vector3.Zero, 5);   // inactive when the pool was made
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(hidden.GameObject.ActiveSelf);
        Assert.Equal(0, first.ParticleCount + second.ParticleCount + hidden.ParticleCount);

        // A request for zero particles still switches the effect's object on.
        pool.EmitFX("Flash", Vector3.One, Vector3.Zero, Vector3.Zero, 0);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(0, first.ParticleCount);

        pool.EmitFX("Flash", Vector3.One, Vector3.Zero, Vector3.Zero, 3);
        Assert.Equal(3, first.ParticleCount);
        Assert.Equal(0, second.ParticleCount);
        Assert.False(second.GameObject.ActiveSelf);
    }
}

public class RoadLightTests
{
    [Fact]
    public void ALightChangeWhileTheRoadIsOffOnlySetsTheTarget()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        var road = EngineObject.FindObjectOfType<RoadVisual>();
        var before = road.lightMat.Color;
        road.GameObject.SetActive(false);
        road.ChangeLightIntensity(0.85f);
        Assert.Equal(0.85f, road.LightAlpha);
        Assert.Equal(before, road.lightMat.Color);
        Assert.Equal(0, road.RunningLightFades);
        road.GameObject.SetActive(true);
        // The target is already 0.85, yet the same value must start a fade now, since the material
        // was left unchanged while the road was off.
        road.ChangeLightIntensity(0.85f);
        Assert.NotEqual(before, road.lightMat.Color);
        Assert.Equal(1, road.RunningLightFades);
    }
}
