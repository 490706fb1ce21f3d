/*
 * Plays a list of scripted steps against a running game, a little after each frame. AfterFrame
 * lets go of keys and controller buttons whose time is up, moves the step in progress on, and then
 * starts the following steps as they fall due. Begin either completes a step at once or keeps it
 * in busy, from where Continue advances it on later frames until Done or Fail clears it and
 * restarts the clock for the next step's delay. Trace events reach OnEvent in between, which only
 * notes the time when the waiting step's event came. Finish comes last: it detaches the listener
 * and turns failures and leftover steps into the exit code.
 */
using System.Globalization;

namespace Glimmerway.Harness
{
    /// <summary>
    /// Runs a script's steps one after the other against the real UI, between frames (after a frame is drawn, before
    /// the next input poll). Input goes through the scripted input source, so a click is a real press and release
    /// that the UI hit-tests like a player's. A step that cannot act writes an error line; <see cref="Finish"/> then
    /// reports the failure (and steps never run) as a non-zero exit code.
    /// </summary>
    public sealed class ScriptRunner
    {
        /// <summary>Frames a click may take to reach its button before the step fails.</summary>
        public const int CLICK_FRAMES = 4;
        /// <summary>Frames spent bringing a widget of a scrolling list into view.</summary>
        public const int SCROLL_FRAMES = 3;

        private readonly GameInstance game;
        private readonly ScriptedInputSource input;
        private readonly List<Step> steps;
        private readonly Action<string> screenshot;
        private readonly WidgetFinder widgets;
        /// <summary>
        /// Index of the first step not yet begun. It moves on before Begin is called, so a step in
        /// progress is found in busy and steps[next] is already the one after it.
        /// </summary>
        private int next;
        /// <summary>
        /// The time from which the next step's delay and its Within limit are measured: the end of
        /// the step before, or 0 for the first step.
        /// </summary>
        private double armedAt;
        /// <summary>
        /// When the event the next step waits for came, or null while it has not. It is cleared
        /// whenever next moves on, so that an event cannot count for two steps.
        /// </summary>
        private double? firedAt;
        private int failures;

        // A step that spans frames.
        private Step busy;
        /// <summary>
        /// Calls of Continue for the busy step. Clicks, targeted scrolls and hovers get their first
        /// call within Begin and so reach 1 on the starting frame; keys, taps and drags reach 1 a
        /// frame later.
        /// </summary>
        private int busyFrames;
        private double busyStart;
        /// <summary>
        /// The button being clicked, from the press until EndClick. Null tells ContinueClick that
        /// it still has to find and press its target.
        /// </summary>
        private Button clickTarget;
        private bool clicked;
        private Action clickProbe;
        /// <summary>
        /// Keys held by Hold steps, with the time each goes up. They are kept apart from busy so
        /// that later steps can run while a key is down.
        /// </summary>
        private readonly List<(double at, KeyCode key)> releases = new();
        private readonly List<(double at, PadButton button)> padReleases = new();
        /// <summary>
        /// When the controller's stick goes back to rest; NaN means no return is pending.
        /// </summary>
        private double stickRestAt = double.NaN;

        public ScriptRunner(GameInstance game, ScriptedInputSource input, List<Step> steps, Action<string> screenshot)
        {
            this.game = game;
            this.input = input;
            this.steps = steps;
            this.screenshot = screenshot;
            widgets = new WidgetFinder(game);
            // Listening starts here rather than with the first step, so an event that comes before
            // the first AfterFrame can already trigger it. Finish removes the same handler.
            Trace.Current.Listen(OnEvent);
            armedAt = 0;
        }

        public int Failures => failures;
        /// <summary>
        /// A step in progress has already been passed by next, so it is added back: with 10 steps,
        /// next at 4 and one busy, 7 remain.
        /// </summary>
        public int Remaining => steps.Count - next + (busy != null ? 1 : 0);
        public bool Finished => next >= steps.Count && busy == null;

        /// <summary>
        /// Triggers, delays, holds, drags and hovers all read this one clock, which is what lets
        /// their times be compared with each other.
        /// </summary>
        private double Now => game.Time.RealtimeAsDouble;

        private void OnEvent(string evt, (string key, object value)[] fields)
        {
            // Events count from the moment the previous step began: a click's own consequences arrive while it finishes.
            if (firedAt != null || next >= steps.Count) return;
            // Only the next step is looked at, and only its first matching event counts: once
            // firedAt is set, later events return above and do not push the delay back.
            var s = steps[next];
            if (s.Trigger != TriggerKind.After || !string.Equals(s.Event, evt, StringComparison.Ordinal)) return;
            // All wanted fields must match. One with a name is compared with the first event field
            // of that name; one without a name is met by any field that has the value.
            foreach (var (key, want) in s.Fields)
            {
                object have = null;
                bool found = false;
                foreach (var f in fields)
                    if (key == null ? Matches(f.value, want) : f.key == key) { have = f.value; found = true; break; }
                if (!found || !Matches(have, want)) return;
            }
            firedAt = Now;
        }

        /// <summary>
        /// Compares a traced value with the text written in a script. Strings, booleans and enums
        /// are convertible too, so their cases must stand before the numeric one.
        /// </summary>
        internal static bool Matches(object have, string want)
        {
            switch (have)
            {
                case null: return want == "null";
                case string s: return s == want;
                case bool b: return want.Equals(b ? "true" : "false", StringComparison.OrdinalIgnoreCase);
                case Enum e: return e.ToString() == want;
                // Numbers are compared by value and not by spelling: 3 matches "3.0", and the
                // float 0.1, which widens to about 0.1000000015, still matches "0.1". A char is
                // left to the text comparison below, because converting it to double throws.
                case IConvertible c when have is not char:
                    return double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
                        && Math.Abs(c.ToDouble(CultureInfo.InvariantCulture) - w) < 1e-6;
                default: return Convert.ToString(have, CultureInfo.InvariantCulture) == want;
            }
        }

        /// <summary>Called after every frame.</summary>
        public void AfterFrame()
        {
            var now = Now;
            // Runs backwards so that removing an entry does not shift those still to be checked.
            // The small tolerance keeps a rounding error in the summed time from costing another
            // frame.
            for (int i = releases.Count - 1; i >= 0; i--)
                if (releases[i].at <= now + 1e-9)
                {
                    input.KeyUp(releases[i].key);
                    releases.RemoveAt(i);
                }
            PadAfterFrame(now);
            // A busy step holds back the steps after it, but not the timed releases above: a held
            // key can go up in the middle of a drag. If the step finishes now, the next may start
            // on this same frame.
            if (busy != null && !Continue(busy)) return;
            // Several steps may fall due on one frame; each that acts at once lets the next one try.
            for (int guard = 0; guard < 64 && busy == null && next < steps.Count; guard++)
            {
                var s = steps[next];
                if (!Due(s, now))
                {
                    // An optional step whose trigger did not come in time is passed over.
                    bool triggered = s.Trigger == TriggerKind.After ? firedAt != null : s.Trigger == TriggerKind.At ? now + 1e-9 >= s.At : true;
                    // Only a trigger that has not come can be skipped: with armedAt at 10 and
                    // Within at 3, the step is passed over from 13 on. Once the event is there and
                    // just the delay is running, the step is waited for, and a step without a
                    // trigger is not skipped at all.
                    if (s.Within <= 0 || triggered || now < armedAt + s.Within - 1e-9) return;
                    next++;
                    firedAt = null;
                    Done(s, "skipped");
                    continue;
                }
                // Moving on before Begin makes OnEvent watch for the following step's event while
                // this one acts. Clearing firedAt afterwards would lose an event that this step
                // itself sets off.
                next++;
                firedAt = null;
                armedAt = now;
                Begin(s);
            }
        }

        private bool Due(Step s, double now)
        {
            switch (s.Trigger)
            {
                // At counts on the runner's clock and not from the step before: at 5 with a delay
                // of 2 falls due at 7, or at once if the earlier steps took longer than that.
                case TriggerKind.At: return now + 1e-9 >= s.At + s.Delay;
                case TriggerKind.After: return firedAt is double f && now + 1e-9 >= f + s.Delay;
                default: return now + 1e-9 >= armedAt + s.Delay;
            }
        }

        private void Begin(Step s)
        {
            switch (s.Kind)
            {
                case StepKind.Hover:
                    BeginHover(s);
                    break;
                case StepKind.Drop:
                    Drop(s);
                    break;
                case StepKind.Click:
                // A scroll aimed at a widget shares the click's search for it, including bringing
                // it into view. The condition must stand before the plain Scroll case, which turns
                // the wheel wherever the pointer is.
                case StepKind.Scroll when s.Target != null:
                    busy = s;
                    busyFrames = 0;
                    busyStart = Now;
                    clickTarget = null;
                    // The result is not needed: if the step ends here, Done or Fail has cleared
                    // busy, and that is what the loop in AfterFrame checks.
                    Continue(s);
                    break;
                case StepKind.Scroll:
                    input.Scroll(s.Notches);
                    Done(s);
                    break;
                case StepKind.Key:
                    // Down on the next frame, up on the one after: the next step waits for the release.
                    input.TapKey(s.Key);
                    busy = s;
                    busyFrames = 0;
                    break;
                case StepKind.Hold:
                    input.KeyDown(s.Key);
                    // The step is done as soon as the key is down, so the next step's delay runs
                    // from the press and not from the release.
                    releases.Add((Now + s.Seconds, s.Key));
                    Done(s);
                    break;
                case StepKind.Move:
                    input.MoveTo(s.To);
                    Done(s);
                    break;
                case StepKind.Tap:
                    input.MoveTo(s.To);
                    input.Press();
                    busy = s;
                    busyFrames = 0;
                    break;
                case StepKind.Drag:
                    input.MoveTo(s.From);
                    input.Press();
                    busy = s;
                    busyFrames = 0;
                    busyStart = Now;
                    break;
                case StepKind.Screenshot:
                    // Without a window there is no screenshot callback. The step then counts as
                    // skipped and not as failed, so the same script can still end with exit code
                    // 0.
                    if (screenshot == null)
                    {
                        Log.Info($"script: {s}: no window, no screenshot");
                        Done(s, "skipped");
                    }
                    else
                    {
                        try
                        {
                            screenshot(s.File);
                            Done(s);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                        {
                            Fail(s, $"screenshot not saved: {e.Message}");
                        }
                    }
                    break;
                case StepKind.Expect:
                {
                    // Looks once and does not wait for the widget to appear; a script that needs
                    // to wait gives the step a delay or an event. Without ExpectText it is enough
                    // that the widget is found.
                    var found = widgets.Find(s.Target, out var why);
                    if (found == null) Fail(s, why);
                    else if (s.ExpectText != null && WidgetFinder.ShownText(found.GameObject) is var shown && !string.Equals(shown, s.ExpectText, StringComparison.Ordinal))
                        Fail(s, $"shows \"{shown}\", not \"{s.ExpectText}\"");
                    else Done(s);
                    break;
                }
                case StepKind.Wait:
                    // Nothing is left to do: the waiting took place in Due, before the step began.
                    Done(s);
                    break;
                case StepKind.Quit:
                    // Marked done before the quit is asked for, so the step is not reported as
                    // unfinished. Steps still left when the game stops count as never run and make
                    // the exit code 1.
                    Done(s);
                    game.RequestQuit();
                    break;
                case StepKind.Pad:
                    BeginPad(s);
                    break;
            }
        }

        /// <summary>A controller step: a press waits for its release like a key; the rest act at once.</summary>
        private void BeginPad(Step s)
        {
            switch (s.PadAction)
            {
                case PadAction.Press:
                    input.TapPad(s.PadButton);
                    busy = s;
                    busyFrames = 0;
                    // Returns past the Done below, which would end the step before the button has
                    // been released.
                    return;
                case PadAction.Hold:
                    input.PadDown(s.PadButton);
                    padReleases.Add((Now + s.Seconds, s.PadButton));
                    break;
                case PadAction.Stick:
                    input.SetStick(s.To);
                    // A stick step without a time leaves the stick where it is until another step
                    // moves it, and also cancels the return set by an earlier one.
                    stickRestAt = s.Seconds > 0 ? Now + s.Seconds : double.NaN;
                    break;
                case PadAction.Connect:
                    input.PadConnected = true;
                    break;
                case PadAction.Disconnect:
                    // Pending releases and the stick's return are dropped, or they would later act
                    // on a controller that is no longer plugged in.
                    padReleases.Clear();
                    stickRestAt = double.NaN;
                    input.UnplugPad();
                    break;
            }
            Done(s);
        }

        /// <summary>Held controller buttons go up, and a timed stick returns to rest, when their time has come.</summary>
        private void PadAfterFrame(double now)
        {
            for (int i = padReleases.Count - 1; i >= 0; i--)
                if (padReleases[i].at <= now + 1e-9)
                {
                    input.PadUp(padReleases[i].button);
                    padReleases.RemoveAt(i);
                }
            if (!double.IsNaN(stickRestAt) && stickRestAt <= now + 1e-9)
            {
                input.PadStick = Vector2.Zero;
                stickRestAt = double.NaN;
            }
        }

        /// <summary>Advances a step that spans frames; true when it has finished.</summary>
        private bool Continue(Step s)
        {
            busyFrames++;
            switch (s.Kind)
            {
                case StepKind.Key:
                case StepKind.Pad:
                    if (busyFrames >= 2) Done(s);
                    return busy == null;
                case StepKind.Tap:
                    if (busyFrames >= 2)
                    {
                        input.Release();
                        Done(s);
                    }
                    return busy == null;
                case StepKind.Drag:
                {
                    // The share of the way covered: half a second into a drag of 2 s it is 0.25,
                    // and the pointer is a quarter of the way along. A drag without a duration
                    // goes straight to its end.
                    double f = s.Seconds <= 0 ? 1 : Math.Clamp((Now - busyStart) / s.Seconds, 0, 1);
                    input.MoveTo(Vector2.Lerp(s.From, s.To, (float)f));
                    // The pointer has been moved to the end point before the release. Two frames
                    // are the least, so that even an instant drag is seen pressed before it is let
                    // go.
                    if (f >= 1 && busyFrames >= 2)
                    {
                        input.Release();
                        Done(s);
                    }
                    return busy == null;
                }
                case StepKind.Hover:
                    return ContinueHover(s);
                default:
                    return ContinueClick(s);
            }
        }

        // ---- drop ------------------------------------------------------------------------------------------------

        /// <summary>The file goes where the window puts a dropped file; the game takes it as a player's drop.</summary>
        private void Drop(Step s)
        {
            FileDrops.Of(game).Add(Path.GetFullPath(s.File));
            Done(s);
        }

        // ---- hover ---------------------------------------------------------------------------------------------

        private void BeginHover(Step s)
        {
            busy = s;
            busyFrames = 0;
            busyStart = Now;
            hovering = false;
            Continue(s);
        }

        /// <summary>
        /// False while the widget is searched for and scrolled into view, true once the pointer
        /// rests on it. BeginHover resets it, as it keeps its value after a hover ends.
        /// </summary>
        private bool hovering;

        /// <summary>
        /// Brings the widget into view, puts the pointer on it (a song element: on its title, away from its
        /// controls) and keeps it there for the step's seconds of game time.
        /// </summary>
        private bool ContinueHover(Step s)
        {
            if (hovering)
            {
                if (Now + 1e-9 < busyStart + s.Seconds) return false;
                Done(s);
                return true;
            }
            var target = widgets.Find(s.Target, out var why);
            if (target == null)
            {
                Fail(s, why);
                return true;
            }
            var list = game.ClassState<UiDisplayList>();
            if (DrawnGraphic(target, list, out var entry) == null)
            {
                Fail(s, "hidden (not drawn)");
                return true;
            }
            var canvasRect = new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
            var visible = UiRect.Intersect(entry.Clip >= 0 ? UiRect.Intersect(entry.Rect, list.GetClip(entry.Clip)) : entry.Rect, canvasRect);
            // With less than 60 % of its height showing, the widget is scrolled for up to
            // SCROLL_FRAMES frames. After that a sliver of at least 2 by 2 will do: 50 of 100
            // units showing leads to scrolling first, then to a hover on that half.
            if (visible.H < entry.Rect.H * 0.6f || visible.W < 2)
            {
                if (busyFrames <= SCROLL_FRAMES && ScrollIntoView(target.GameObject, entry.Rect)) return false;
                if (visible.W < 2 || visible.H < 2)
                {
                    Fail(s, "outside the screen");
                    return true;
                }
            }
            var at = HoverPoint(target.GameObject, visible);
            var hit = list.Raycast(at);
            // A hit on a child of the widget counts as the widget itself; anything else lies on
            // top of it and would receive the hover instead.
            if (hit == null || !IsWithin(hit.GameObject, target.GameObject))
            {
                Fail(s, hit == null ? "nothing is under the pointer there" : $"covered by {WidgetFinder.PathOf(hit.GameObject)}");
                return true;
            }
            input.MoveTo(at);
            hovering = true;
            // The time starts again when the pointer arrives, so frames spent scrolling do not
            // shorten the hover.
            busyStart = Now;
            if (s.Seconds <= 0)
            {
                Done(s);
                return true;
            }
            return false;
        }

        /// <summary>A song element's title when it shows, else the middle of what shows of the widget.</summary>
        private static Vector2 HoverPoint(GameObject go, UiRect visible)
        {
            var title = go.GetComponent<DataLinker>()?.title?.GetComponent<RectTransform>();
            if (title != null && title.GameObject.ActiveInHierarchy)
            {
                var r = UiRect.Intersect(title.CanvasRect, visible);
                if (r.W >= 2 && r.H >= 2) return r.Center;
            }
            return visible.Center;
        }

        private static bool IsWithin(GameObject go, GameObject root)
        {
            for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
            return false;
        }

        /// <summary>
        /// Works in stages over several frames: find the widget and scroll to it, press, release
        /// one frame later, then wait until the button reports its click. A targeted scroll leaves
        /// after the first stage.
        /// </summary>
        private bool ContinueClick(Step s)
        {
            if (clickTarget != null)
            {
                // Pressed: release on the next frame, then wait for the click to arrive.
                if (input.IsHeld()) { input.Release(); return false; }
                if (clicked)
                {
                    EndClick();
                    Done(s);
                    return true;
                }
                // With these limits the step fails on its tenth call. Scrolling uses up to three,
                // and the press and the release one each, which leaves a few frames for the click
                // to arrive.
                if (busyFrames > CLICK_FRAMES + SCROLL_FRAMES + 2)
                {
                    EndClick();
                    Fail(s, "the press and release did not click it");
                    return true;
                }
                return false;
            }
            var target = widgets.Find(s.Target, out var why);
            if (target == null)
            {
                Fail(s, why);
                return true;
            }
            var list = game.ClassState<UiDisplayList>();
            var graphic = DrawnGraphic(target, list, out var entry);
            if (graphic == null)
            {
                Fail(s, "hidden (not drawn)");
                return true;
            }
            if (entry.GroupAlpha <= 0.01f)
            {
                Fail(s, "hidden (fully transparent)");
                return true;
            }
            var visible = entry.Clip >= 0 ? UiRect.Intersect(entry.Rect, list.GetClip(entry.Clip)) : entry.Rect;
            var canvasRect = new UiRect(0, 0, RectTransform.CANVAS_WIDTH, RectTransform.CANVAS_HEIGHT);
            visible = UiRect.Intersect(visible, canvasRect);
            // A widget that barely shows is scrolled to, and the step returns to look again on the
            // next frame. It fails once the scroll frames are used up or the list cannot bring it
            // closer.
            if (visible.W < 2 || visible.H < 2)
            {
                if (busyFrames <= SCROLL_FRAMES && ScrollIntoView(target.GameObject, entry.Rect)) return false;
                Fail(s, "outside the screen");
                return true;
            }
            // Prefer the middle of the widget; a small visible sliver is clicked where it shows.
            if (visible.H < entry.Rect.H * 0.6f && busyFrames <= SCROLL_FRAMES && ScrollIntoView(target.GameObject, entry.Rect)) return false;
            var at = visible.Center;
            // A scroll needs only a point over the widget, so it ends before the checks for a
            // button that can be pressed.
            if (s.Kind == StepKind.Scroll)
            {
                input.MoveTo(at);
                input.Scroll(s.Notches);
                Done(s);
                return true;
            }
            var selectable = target as Selectable;
            if (selectable != null && !selectable.IsInteractable())
            {
                Fail(s, "not interactable");
                return true;
            }
            var hit = list.Raycast(at);
            // Compares what would receive the click, not what was hit: a label inside the button
            // leads up to the button and passes, while an overlay leads elsewhere and fails the
            // step.
            var handler = ClickHandler(hit);
            if (handler != target)
            {
                Fail(s, hit == null ? "nothing takes a click there" : $"covered by {WidgetFinder.PathOf(hit.GameObject)}");
                return true;
            }
            if (target is not Button button)
            {
                Fail(s, "not a button");
                return true;
            }
            clickTarget = button;
            clicked = false;
            clickProbe = () => clicked = true;
            // The listener is added before the press, so the click cannot come before it. The
            // delegate is kept in clickProbe because EndClick needs the same one to remove it.
            button.OnClick.AddListener(clickProbe);
            input.MoveTo(at);
            input.Press();
            return false;
        }

        /// <summary>What the UI would click for a hit: the first enabled click handler on the graphic or above it.</summary>
        private static Component ClickHandler(Graphic hit)
        {
            for (var t = hit?.Transform; t != null; t = t.Parent)
                foreach (var c in t.GameObject.Components)
                    if (c is IPointerClickHandler && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return c;
            return null;
        }

        /// <summary>
        /// Takes the listener off the button and forgets the target. It does nothing when no click
        /// is under way, so Fail and Finish can call it for whatever step was running.
        /// </summary>
        private void EndClick()
        {
            if (clickTarget != null && clickProbe != null) clickTarget.OnClick.RemoveListener(clickProbe);
            clickTarget = null;
            clickProbe = null;
        }

        /// <summary>Moves the content of the scrolling list holding <paramref name="go"/> so that its rectangle shows.</summary>
        private static bool ScrollIntoView(GameObject go, UiRect rect)
        {
            var scroll = go.GetComponentInParent<ScrollRect>();
            if (scroll == null || scroll.Content == null) return false;
            var view = (scroll.Viewport ?? scroll.GetComponent<RectTransform>()).CanvasRect;
            var p = scroll.Content.AnchoredPosition;
            float dy = 0;
            // Shifts by just enough to reach the nearer edge: with a view from 100 to 500 and a
            // widget from 540 to 600, dy is -100 and the widget ends at 440 to 500. Only the
            // vertical position is changed.
            if (rect.Y < view.Y) dy = view.Y - rect.Y;
            else if (rect.YMax > view.YMax) dy = view.YMax - rect.YMax;
            // False means there is nothing to gain by scrolling, so the caller goes on with what
            // shows instead of waiting another frame.
            if (MathF.Abs(dy) < 0.5f) return false;
            p.Y += dy;
            scroll.Content.AnchoredPosition = p;
            return true;
        }

        /// <summary>The graphic that stands for the widget on screen, and its drawn entry.</summary>
        private static Graphic DrawnGraphic(Component target, UiDisplayList list, out UiDrawEntry entry)
        {
            entry = default;
            // The widget's own graphic comes first. If it has none or it was not drawn, the first
            // drawn child that takes pointer hits stands in for it; null means that nothing of the
            // widget was found on screen.
            var g = (target as Selectable)?.TargetGraphic ?? target.GameObject.GetComponent<Graphic>();
            if (g != null && list.TryFind(g, out entry)) return g;
            foreach (var child in target.GameObject.GetComponentsInChildren<Graphic>())
                if (child.RaycastTarget && list.TryFind(child, out entry)) return child;
            return null;
        }

        private void Done(Step s, string result = "done")
        {
            if (busy == s) busy = null;
            // "+D" counts from the end of the step before (a drag takes its time).
            armedAt = Now;
            Trace.Emit("script", ("line", s.Line), ("step", s.Text), ("result", result));
        }

        private void Fail(Step s, string why)
        {
            if (busy == s) busy = null;
            armedAt = Now;
            // A click that fails halfway must not leave its listener on the button. The script
            // itself goes on: the next step is timed from this failure.
            EndClick();
            failures++;
            Log.Error($"script: {s}: {why}");
            Trace.Emit("script", ("line", s.Line), ("step", s.Text), ("result", "failed"), ("error", why));
        }

        /// <summary>Reports what went wrong and the steps never run; the exit code (0 when every step ran and acted).</summary>
        public int Finish()
        {
            Trace.Current.Unlisten(OnEvent);
            EndClick();
            int remaining = Remaining;
            if (remaining > 0)
            {
                // With steps remaining, either busy is set or next is still a valid index, so this
                // lookup stays in range. A step cut off midway is named before those not begun.
                var first = busy ?? steps[next];
                Log.Error($"script: {remaining} step{(remaining == 1 ? "" : "s")} never run; the first: {first}");
            }
            if (failures > 0) Log.Error($"script: {failures} step{(failures == 1 ? "" : "s")} failed");
            // Skipped steps do not count against the script; a failed step or one left over does.
            return failures > 0 || remaining > 0 ? 1 : 0;
        }
    }
}
