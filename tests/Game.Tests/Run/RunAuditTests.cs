using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class DurabilityPullTests
{
    /// <summary>Calls back inside every fixed step, after the display's own step work, as a note's judgement does.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Action<int> OnStep;
        private int step;
        public override void FixedUpdate() => OnStep?.Invoke(step++);
    }

    /// <summary>The bar's fill after each frame while pulls with overlapping lives begin, inside steps and between frames.</summary>
    private static List<float> FillPath(bool oneSequencePerPull)
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30); // the display's first pull is over
        var hud = r.Hud;
        void Pull(float end)
        {
            if (oneSequencePerPull) hud.StartCoroutine(hud.Toward(end, 0.2f));
            else hud.StartToward(end, 0.2f);
        }
        var inStep = new Dictionary<int, float> { [0] = 0.9f, [3] = 0.1f, [4] = 0.6f, [9] = 0.2f, [12] = 1f };
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.OnStep = s => { if (inStep.TryGetValue(s, out var end)) Pull(end); };
        var path = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            if (i == 6) Pull(0.4f);
            r.Frame();
            path.Add(hud.durabilityBarFill.FillAmount);
        }
        return path;
    }

    [Fact]
    public void CountedPullsFollowExactlyThePathOfOneTimedSequencePerUpdate()
    {
        Assert.Equal(FillPath(true), FillPath(false));
    }

    [Fact]
    public void PullsEndWithTheDisplaysObjectAndNoneStartsOnAnInactiveDisplay()
    {
        using var r = new RunHarness(new[] { 30f, 31f });
        r.Frame(30);
        var hud = r.Hud;
        hud.StartToward(1f, 0.2f);
        Assert.Equal(1, hud.RunningPulls);
        hud.GameObject.SetActive(false);
        float fill = hud.durabilityBarFill.FillAmount;
        hud.StartToward(0f, 0.2f);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
        hud.GameObject.SetActive(true);
        Assert.Equal(0, hud.RunningPulls);
        r.Frame(5);
        Assert.Equal(fill, hud.durabilityBarFill.FillAmount);
    }
}
