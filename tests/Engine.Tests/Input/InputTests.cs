/*
 * Checks what a game reads from the static Input class, frame by frame, while a
 * ScriptedInputSource plays the mouse, fingers and keys. Boot starts an empty scene and returns
 * the harness with its source. Actions are either queued for a frame or time or applied directly
 * between frames, and they show up in the readings after the matching Frame call. Frames count
 * from 1, so an action at frame 2 is visible after the second call. Presses, releases and movement
 * describe only the frame just stepped, so they must be read before stepping again.
 */
using System.Numerics;
using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which the tests do with a using declaration
    /// on the returned value.
    /// </summary>
    private static (GameHarness t, ScriptedInputSource src) Boot()
    {
        var t = new GameHarness();
        t.Scene("S", _ => { }).Boot("S");
        var src = InputSystem.Scripted(t.Game);
        return (t, src);
    }

    /// <summary>
    /// Null stands for no touch at all, so GetTouch is not called with an index that does not
    /// exist.
    /// </summary>
    private static Touch? FirstTouch() => Gw.Engine.Input.touchCount > 0 ? Gw.Engine.Input.GetTouch(0) : null;

    [Fact]
    public void ALeftButtonDragIsTouchZeroWithPhasesAndTheMovementSinceThePreviousReport()
    {
        var (t, src) = Boot();
        using var _ = t;
        var seen = new List<(TouchPhase phase, Vector2 pos, Vector2 delta)>();
        src.AtFrame(3, s => { s.MoveTo(new Vector2(100, 500)); s.Press(); });
        src.AtFrame(4, s => s.MoveTo(new Vector2(130, 490)));
        src.AtFrame(5, s => { });                           // held still
        src.AtFrame(6, s => s.MoveTo(new Vector2(90, 495)));
        // Moving and releasing in one frame gives a single Ended report that still carries the
        // last movement, (95, 495) - (90, 495) = (5, 0).
        src.AtFrame(7, s => { s.MoveTo(new Vector2(95, 495)); s.Release(); });
        // Nine frames cover more than the drag: frames 1, 2, 8 and 9 have no touch and add
        // nothing, so exactly five reports are expected. This also shows that Ended is not
        // repeated.
        for (int f = 0; f < 9; f++)
        {
            t.Frame();
            var touch = FirstTouch();
            if (touch.HasValue) seen.Add((touch.Value.phase, touch.Value.position, touch.Value.deltaPosition));
        }
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 500), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(130, 490), new Vector2(30, -10)),
            (TouchPhase.Stationary, new Vector2(130, 490), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(90, 495), new Vector2(-40, 5)),
            (TouchPhase.Ended, new Vector2(95, 495), new Vector2(5, 0)),
        }, seen);
    }

    [Fact]
    public void AClickWithinOneFrameBeginsThenEndsOnTheNextFrame()
    {
        var (t, src) = Boot();
        using var _ = t;
        // Both edges fall in frame 2. The mouse button reports down and up together there, but a
        // touch has one phase per frame, so its end is put off to frame 3 and the touch is gone in
        // frame 4.
        src.AtFrame(2, s => { s.Press(); s.Release(); });
        t.Frame(2);
        Assert.True(Gw.Engine.Input.GetMouseButtonDown(0));
        Assert.True(Gw.Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Began, FirstTouch()?.phase);
        t.Frame();
        Assert.Equal(TouchPhase.Ended, FirstTouch()?.phase);
        t.Frame();
        Assert.Equal(0, Gw.Engine.Input.touchCount);
    }

    [Fact]
    public void RealTouchesTakePrecedenceOverTheMouseAndEndOnceWhenLifted()
    {
        var (t, src) = Boot();
        using var _ = t;
        // The mouse is pressed along with two fingers, yet the count below is 2: while real
        // touches exist the mouse adds none of its own.
        src.AtFrame(2, s => { s.Press(); s.TouchDown(7, new Vector2(10, 10)); s.TouchDown(9, new Vector2(50, 50)); });
        src.AtFrame(3, s => s.TouchMove(7, new Vector2(14, 13)));
        src.AtFrame(4, s => s.TouchUp(7));
        t.Frame(2);
        Assert.Equal(2, Gw.Engine.Input.touchCount);
        Assert.Equal((7, TouchPhase.Began), (Gw.Engine.Input.GetTouch(0).fingerId, Gw.Engine.Input.GetTouch(0).phase));
        t.Frame();
        var moved = Gw.Engine.Input.GetTouch(0);
        // The movement is measured from the finger's previous position: (14, 13) - (10, 10) = (4,
        // 3). Finger 9 did not move and is Stationary.
        Assert.Equal((7, TouchPhase.Moved, new Vector2(4, 3)), (moved.fingerId, moved.phase, moved.deltaPosition));
        Assert.Equal(TouchPhase.Stationary, Gw.Engine.Input.GetTouch(1).phase);
        t.Frame();
        // The live finger comes first; the lifted one is reported ended once.
        Assert.Equal(2, Gw.Engine.Input.touchCount);
        Assert.Equal((9, TouchPhase.Stationary), (Gw.Engine.Input.GetTouch(0).fingerId, Gw.Engine.Input.GetTouch(0).phase));
        Assert.Equal((7, TouchPhase.Ended), (Gw.Engine.Input.GetTouch(1).fingerId, Gw.Engine.Input.GetTouch(1).phase));
        t.Frame();
        // Finger 7 is gone after its one Ended report; finger 9 was never lifted and remains.
        Assert.Equal(1, Gw.Engine.Input.touchCount);
    }

    [Fact]
    public void KeysGoDownForOneFrameStayHeldAndGoUpForOneFrame()
    {
        var (t, src) = Boot();
        using var _ = t;
        src.AtFrame(2, s => s.KeyDown(KeyCode.A));
        src.AtFrame(4, s => s.KeyUp(KeyCode.A));
        // At 60 frames a second this time falls on the fifth frame, the fifth entry of the log.
        src.AtTime(5 / 60.0, s => s.TapKey(KeyCode.Space));
        var log = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            t.Frame();
            // Each entry holds A before the bar and Space after it, with d for down, h for held
            // and u for up.
            log.Add($"{(Gw.Engine.Input.GetKeyDown(KeyCode.A) ? "d" : "")}{(Gw.Engine.Input.GetKey(KeyCode.A) ? "h" : "")}{(Gw.Engine.Input.GetKeyUp(KeyCode.A) ? "u" : "")}|" +
                    $"{(Gw.Engine.Input.GetKeyDown(KeyCode.Space) ? "d" : "")}{(Gw.Engine.Input.GetKey(KeyCode.Space) ? "h" : "")}{(Gw.Engine.Input.GetKeyUp(KeyCode.Space) ? "u" : "")}");
        }
        // A key counts as held on the frame it goes down but not on the frame it goes up. The tap
        // of Space is spread over two frames, "dh" and then "u", so a game polling once a frame
        // cannot miss it.
        Assert.Equal(new[] { "|", "dh|", "h|", "u|", "|dh", "|u", "|", "|" }, log);
    }

    [Fact]
    public void MouseXReadsThePointerMovementAndZeroWhenStill()
    {
        var (t, src) = Boot();
        using var _ = t;
        t.Frame();
        src.MoveBy(new Vector2(12, -3));
        t.Frame();
        Assert.Equal(12f, Gw.Engine.Input.GetAxisRaw("Mouse X"));
        // The vertical axis has the opposite sign to the pointer's movement: -3 reads as 3.
        Assert.Equal(3f, Gw.Engine.Input.GetAxisRaw("Mouse Y"));
        t.Frame();
        Assert.Equal(0f, Gw.Engine.Input.GetAxisRaw("Mouse X"));
        // An unknown axis name reads as zero and does not throw.
        Assert.Equal(0f, Gw.Engine.Input.GetAxisRaw("no such axis"));
    }
}
