using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.Rendering;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The Gallery without a window: it builds, runs and answers its controls with no graphics device at all.</summary>
public class GalleryHeadlessTests
{
    [Fact]
    public void TheGalleryRunsHeadlessAndItsControlsRespond()
    {
        using var h = new GameHarness();
        GameScenes.RegisterAll(h.Game);
        h.Boot(SceneNames.GALLERY);
        var input = InputSystem.Scripted(h.Game);
        h.Frame(90);
        Assert.DoesNotContain(h.Game.Logs.Recent, r => r.level >= LogLevel.Warning);
        var director = EngineObject.FindObjectOfType<GalleryDirector>();
        Assert.NotNull(Camera.main);
        Assert.True(RenderRegistry.Of(h.Game).MeshCount > 40);
        Assert.True(director.Burst.ParticleCount > 0, "no catch burst was emitted");

        // Press the shake button where it was drawn.
        var list = h.Game.ClassState<UiDisplayList>();
        Assert.True(list.TryFind(director.ShakeButton.TargetGraphic, out var entry));
        input.MoveTo(entry.Rect.Center);
        input.Press();
        h.Frame();
        input.Release();
        h.Frame();
        Assert.Equal(1, director.Shaker.ActiveShakes);
        Assert.True(director.Glitch.IsPlaying);

        // Drag the slider to its right end: whole numbers up to 20.
        Assert.True(list.TryFind(director.Slider.GetComponent<Image>(), out var slider));
        input.MoveTo(slider.Rect.Center);
        input.Press();
        h.Frame();
        input.MoveTo(new System.Numerics.Vector2(slider.Rect.XMax + 50, slider.Rect.Center.Y));
        h.Frame();
        input.Release();
        h.Frame();
        Assert.Equal(20f, director.Slider.Value);
        Assert.Equal("2", director.SliderText.Value);   // the run's scale: a tenth of the slider
        h.Frame(120);
        Assert.Equal(0, director.Shaker.ActiveShakes);
    }
}
