/*
 * Plays one whole game from a text script and then judges it by the events the run logged.
 * ScriptedSession feeds the steps in order, and those that begin with "after" wait for a named
 * event, so each screen has to appear before the button meant for it is pressed. The assertions go
 * from the exit code to the song, the order of the events and finally the script's own steps.
 */
using Xunit;

namespace Glimmerway.Tests;

/// <summary>A whole game played with the controller alone, headless, through the harness's pad steps.</summary>
public class PadScriptTests
{
    [Fact]
    public void MenuSongPauseResumeResultsAndBackToTheMenuWithThePadOnly()
    {
        using var s = new ScriptedSession().WithPlayer();
        var r = s.Run("""
            pad connect
            after scene Menu +0.5 pad Down
            after focus on=Song:gw-odetojoy pad A
            after scene Gameplay +3.5 pad stick 0.8,0 0.3
            after start +2 pad Start
            after scene Pause +1 pad A
            after resume wait
            after overlay giveup=shown +0.5 pad B
            after scene GameOver +2 pad A
            after scene Menu +0.5 quit
            """, 240);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal("gw-odetojoy", r.First("pick").GetProperty("song").GetString());
        var start = r.First("start");
        var pause = r.First("pause");
        var resume = r.First("resume");
        Assert.True(r.Time(pause) > r.Time(start) && r.Time(resume) > r.Time(pause));
        Assert.Contains(r.Of("overlay"), e => e.TryGetProperty("choice", out var c) && c.GetString() == "Resume");
        Assert.Contains(r.Of("overlay"), e => e.TryGetProperty("choice", out var c) && c.GetString() == "GiveUp");
        var over = r.Scene(SceneNames.GAME_OVER);
        // A default JsonElement has the kind Undefined, so any other kind means a Menu scene came
        // after the results.
        Assert.True(r.SceneAfter(SceneNames.MENU, r.Time(over)).ValueKind != System.Text.Json.JsonValueKind.Undefined);
        // Nothing but the controller: no click, key, drag or tap step ran.
        Assert.Equal(10, r.Of("script").Count());
        // The word boundaries reject whole step words only.
        Assert.All(r.Of("script"), e => Assert.DoesNotMatch(@"\b(click|key|hold|drag|tap|move|scroll)\b", e.GetProperty("step").GetString()));
        Assert.All(r.Of("script"), e => Assert.Equal("done", e.GetProperty("result").GetString()));
    }
}
