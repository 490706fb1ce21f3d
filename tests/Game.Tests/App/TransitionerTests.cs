/*
 * Checks the black fade between scenes, stepping the harness frame by frame, where 60 frames make
 * one second. Boot starts the real Initialization scene and then a small Menu scene; the tests
 * watch the mask's alpha, the menu group's Interactable flag and the number of callbacks.
 */
using Glimmerway.Scenes;
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

public class TransitionerTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. The transitioner is fetched after
    /// Menu has replaced Initialization.
    /// </summary>
    private static (GameHarness h, Transitioner tr, CanvasGroup group) Boot()
    {
        var h = new GameHarness();
        GameScenes.RegisterAll(h.Game);
        CanvasGroup group = null;
        h.Scene("Menu", _ =>
        {
            var c = UiKit.Canvas("C", 0);
            group = c.AddComponent<CanvasGroup>();
        });
        h.Scene("Pause", _ => { });
        h.Boot(SceneNames.INITIALIZATION);
        h.Game.Scenes.LoadScene("Menu");
        h.Frame();
        var tr = Framework.ServiceLocator.ServiceLocator.Instance.GetService<Transitioner>();
        return (h, tr, group);
    }

    [Fact]
    public void FadeOutBlocksGroupsAndCallsBackAfterItsDurationOfGameTime()
    {
        var (h, tr, group) = Boot();
        using var _ = h;
        h.Frame(70); // the load's fade-in is over
        Assert.Equal(0f, tr.mask.CanvasAlpha, 3);
        int calls = 0;
        tr.FadeOutBlack(2.0f, () => calls++);
        Assert.False(group.Interactable);
        // One second of a two-second fade, so the alpha should be near 0.5.
        h.Frame(60);
        Assert.Equal(0, calls);
        Assert.InRange(tr.mask.CanvasAlpha, 0.45f, 0.55f);
        // Makes 121 frames in all, one past the two seconds, so rounding cannot delay the
        // callback.
        h.Frame(61);
        Assert.Equal(1, calls);
        Assert.Equal(1f, tr.mask.CanvasAlpha, 3);
        h.Frame(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FadeOutWithoutCallbackDarkensAndBlocksButCallsNothing()
    {
        var (h, tr, group) = Boot();
        using var _ = h;
        tr.FadeOutBlack(1.0f);
        h.Frame(90);
        Assert.Equal(1f, tr.mask.CanvasAlpha, 3);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void FadesRunInRealTimeWhileTheWaitRunsInGameTime()
    {
        var (h, tr, _) = Boot();
        using var __ = h;
        int calls = 0;
        // Stops game time only: the mask still darkens, but the callback waits until the scale is
        // restored.
        h.Game.Time.TimeScale = 0f;
        tr.FadeOutBlack(1.0f, () => calls++);
        h.Frame(120);
        Assert.Equal(1f, tr.mask.CanvasAlpha, 3);
        Assert.Equal(0, calls);
        h.Game.Time.TimeScale = 1f;
        h.Frame(61);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoadingAnOverlayFadesInAndReenablesEveryGroup()
    {
        var (h, tr, group) = Boot();
        using var _ = h;
        tr.FadeOutBlack(0.5f);
        h.Frame(40);
        Assert.False(group.Interactable);
        // Additive, so Menu and its blocked group stay loaded and can be enabled again.
        h.Game.Scenes.LoadScene("Pause", LoadSceneMode.Additive);
        h.Frame();
        Assert.True(group.Interactable);
        h.Frame(61);
        Assert.Equal(0f, tr.mask.CanvasAlpha, 3);
    }
}
