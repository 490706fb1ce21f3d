using System.Collections;
using System.Globalization;
using System.Numerics;
using Database.Objects;
using Gw.Engine;
using Glimmerway;
using Glimmerway.Gameplay.Chart;
using Glimmerway.Gameplay.Run;

public partial class ChartController
{
    /// <summary>Start of the run: clears the buffers, starts the music and divides the score over the entries.</summary>
    public void Play()
    {
        pBuffer = 0;
        hiddenBelow = 0;
        stepTime = 0f;
        shownTo = 0;
        IsDone = false;
        // A chart of two notes would get no window at all, and so never move, judge or end.
        defaultSize = bufferSize = Math.Max((int)(notes.Count * WINDOW_FRACTION), Math.Min(notes.Count, 1));
        catched.Clear();
        Array.Clear(judged);
        bgm.Play(false);
        eventTimeScale = 1f;
        app.model.AdjustNoteScore(noteInfo.Count);
        direction = Rand.Range(0, 100) < 50 ? -1 : 1;
        BuildTravel();
        running = true;
    }

    /// <summary>The road's travel up to every hit time, under the speed the events will give.</summary>
    private void BuildTravel()
    {
        profile = SpeedProfile.Build(ChartVelocity, speedEvents, i => dataCenter.GetCurve(i));
        noteTravel = new double[noteInfo.Count];
        entered = new bool[noteInfo.Count];
        for (int i = 0; i < noteTravel.Length; i++) noteTravel[i] = profile.Travel(noteInfo[i].hitTime);
    }

    /// <summary>
    /// Where note <paramref name="c"/> belongs at music time <paramref name="t"/>: minus the road's travel until its
    /// hit time, plus the square term; before the run the speed of the moment all the way.
    /// </summary>
    private float TargetDepth(int c, float t, double travelNow, float k, float v)
    {
        float dt = noteInfo[c].hitTime - t;
        if (profile == null) return -Displacement(v, k, dt);
        float s = v >= 0f ? 1f : -1f;
        return -(float)(k * (noteTravel[c] - travelNow) + 0.25 * s * dt * dt);
    }

    /// <summary>Suspends: music paused at once, running event routines frozen.</summary>
    public void Collapse()
    {
        bgm.Pause(false);
        eventTimeScale = 0f;
        running = false;
    }

    /// <summary>
    /// The end of the run: no more movement, judgement or events, while the music is left to the caller (so that a
    /// fade-out that follows is heard).
    /// </summary>
    public void Halt()
    {
        eventTimeScale = 0f;
        running = false;
    }

    /// <summary>Whether the chart is between Play or Continue and the next suspension.</summary>
    public bool IsRunning => running;

    /// <summary>Whether no note is left to be caught or missed.</summary>
    public bool NoNoteLeft
    {
        get
        {
            for (int c = pBuffer; c < notes.Count; c++)
                if (!judged[c]) return false;
            return true;
        }
    }

    /// <summary>Resumes after a pause or a revive: the music fades back in from where it stopped.</summary>
    public void Continue()
    {
        bgm.PlayFadeIn(false);
        eventTimeScale = 1f;
        running = true;
    }

    public override void FixedUpdate()
    {
        // Notes move and are judged only while the run plays: before it starts nothing shows, while it is suspended
        // they hold still, and music that has run out reads 0 again, so they hold still until the frame end
        // reports the end.
        if (!running || !IsPlaying) return;
        float before = stepTime;
        float t = StepMusicTime();
        float h = Gw.Engine.Time.deltaTime;
        float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
        float v = ChartVelocity;
        float blend = SmoothFollow.Blend(SMOOTHING_RATE, h);
        // How far the music moved this step, up to a step: less while the clock has not yet started or catches up
        // on a frame that read it late.
        float advanced = h > 0f ? Math.Clamp(t - before, 0f, h) : 0f;
        // The glide is aimed where the notes will be one lag later, so that it sits on them rather than behind. The
        // lag is in proportion to how far the notes moved: a clock that stands still (paused, or the music not yet
        // heard) has no lag to make up, and the notes hold still instead of running ahead of it.
        float aim = !IsPlaying ? t : t + SmoothFollow.Lead(SMOOTHING_RATE, h) * (h > 0f ? advanced / h : 0f);
        double travel = profile != null ? profile.Travel(aim) : 0.0;
        float missDepth = -(2f * MathF.Abs(v) / 60f + 1f);
        int count = notes.Count;

        for (int c = pBuffer; c < Math.Min(pBuffer + bufferSize, count); c++)
        {
            var go = notes[c];
            if (!go.ActiveSelf) go.SetActive(true);
            var tr = go.Transform;
            var p = tr.LocalPosition;
            var info = noteInfo[c];
            if (!entered[c] && profile != null)
            {
                // A note entering the window has stood hidden where construction put it: it comes in where it
                // belongs (where the last step would have left it), not gliding there from afar or from behind.
                p.Z = TargetDepth(c, t - advanced, profile.Travel(t - advanced), k, v);
                if (skyNote[c]) p.Y = SKY_HEIGHT_FACTOR * MathF.Sqrt(MathF.Abs(p.Z));
            }
            entered[c] = true;
            if (c >= shownTo) shownTo = c + 1;
            float z = SmoothFollow.Step(p.Z, TargetDepth(c, aim, travel, k, v), blend);
            float lineX = transportLines.Length > 0 ? transportLines[info.transportLineIndex].Transform.Position.X : p.X;
            float x = SmoothFollow.Step(p.X, lineX, blend);
            float y = skyNote[c] ? SmoothFollow.Step(p.Y, SKY_HEIGHT_FACTOR * MathF.Sqrt(MathF.Abs(z)), blend) : p.Y;
            if (longNote[c] && info.linkerIndex != -1)
            {
                var link = linkers[info.linkerIndex].GameObject;
                if (!link.ActiveSelf) link.SetActive(true);
            }
            var moved = new Vector3(x, y, z);
            tr.LocalPosition = moved;
            if (z < missDepth && !judged[c])
            {
                judged[c] = true;
                catched.Add(go);
                app.controller.OnRhythmMissed(moved);
            }
            if (z < RETIRE_DEPTH && judged[c])
            {
                pBuffer++;
                go.SetActive(false);
            }
        }

        // Notes the window start has passed are hidden. One passed over before it was judged (a later note was
        // caught first) can no longer be caught: it is a miss.
        for (int c = hiddenBelow; c < Math.Min(pBuffer, count); c++)
        {
            if (!judged[c] && running)
            {
                judged[c] = true;
                catched.Add(notes[c]);
                app.controller.OnRhythmMissed(notes[c].Transform.LocalPosition);
            }
            if (notes[c].ActiveSelf) notes[c].SetActive(false);
        }
        hiddenBelow = Math.Max(hiddenBelow, pBuffer);

        // A judged note never stays visible (and so never reaches the contact test).
        int end = Math.Min(pBuffer + bufferSize, count);
        for (int c = pBuffer; c < end; c++)
            if (judged[c] && notes[c].ActiveSelf) notes[c].SetActive(false);
        // Nor does a note the window has let go of as it shrank with a speed-up: it would stand frozen on the
        // road. It comes back in its place when the window reaches it again.
        for (int c = end; c < Math.Min(shownTo, count); c++)
        {
            if (!notes[c].ActiveSelf) continue;
            notes[c].SetActive(false);
            entered[c] = false;
        }
        shownTo = end;
    }

    /// <summary>
    /// The music time of this fixed step. The clock is read when the frame starts, and the frame's fixed steps stand
    /// for moments up to a step before it: reading the clock as it is would space the steps unevenly (one or two
    /// frames apart at 50 steps against 60 frames a second), which the glide would show as jitter. While the music
    /// runs the reading is taken back to the step's own time, never below the last step's.
    /// </summary>
    private float StepMusicTime()
    {
        float clock = MusicTime;
        if (!IsPlaying) return stepTime = clock;
        var time = GameInstance.Require().Time;
        float behind = (float)Math.Max(0.0, time.FrameTimeAsDouble - time.TimeAsDouble);
        return stepTime = Math.Max(stepTime, clock - behind);
    }

    public override void LateUpdate()
    {
        // End of chart: only while the run plays, so a suspended run ends after it resumes. While it plays, music
        // that stops has run out: its clock reads 0 again, so notes still ahead would never pass the line.
        if (running && !IsPlaying && !IsDone)
        {
            IsDone = true;
            app.controller.OnGameOver();
        }

        if (IsPlaying)
        {
            float t = MusicTime;
            DispatchEvents(t);
            if (impactTime.Count > 0 && t >= impactTime[0])
            {
                app.view.CameraColorGlitch();
                impactTime.RemoveAt(0);
            }
        }

        // The window shrinks once the speed exceeds about defaultSize road units per second.
        float speed = MathF.Abs(ChartVelocity);
        if (speed == 0f)
        {
            bufferSize = defaultSize;
        }
        else
        {
            float q = defaultSize / speed * defaultSize;
            bufferSize = q >= int.MaxValue || float.IsNaN(q) ? defaultSize : Math.Min(defaultSize, (int)q + 1);
        }

        ShowForDisplay();
    }

    /// <summary>The given note (one of <see cref="notes"/>) was caught.</summary>
    public void DeactivateNote(GameObject noteObject)
    {
        int k = noteObject == null ? -1 : IndexOfNote(noteObject);
        if (k < 0) return;
        if (noteInfo[k].noteType == NoteKind.LONG)
        {
            int lineCount = transportLines.Length;
            for (int j = k + 1; j < noteInfo.Count; j++)
            {
                if (noteInfo[j].noteType != NoteKind.LONG) continue;
                int l = noteInfo[j].transportLineIndex + direction;
                if (l > lineCount - 1) l = lineCount - 2;
                else if (l < 0) l = 1;
                noteInfo[j].transportLineIndex = l;
            }
            direction = -direction;
        }
        if (!judged[k])
        {
            judged[k] = true;
            catched.Add(noteObject);
            if (IsPlaying) RunLog.Current.CatchOffsetsMs.Add((MusicTime - noteInfo[k].hitTime) * 1000f);
        }
        noteObject.SetActive(false);
        pBuffer++;
    }

    /// <summary>Whether the note at <paramref name="index"/> has been judged (caught or missed).</summary>
    public bool IsJudged(int index) => index >= 0 && index < judged.Length && judged[index];

    public bool IsLastNote(GameObject noteObject) => notes.Count > 0 && notes[^1] == noteObject;

    // ---- events ----------------------------------------------------------------------------------------------

    /// <summary>Starts at most one due event of each kind, in list order: speed, line, camera.</summary>
    private void DispatchEvents(float t)
    {
        foreach (var e in speedEvents)
        {
            if (e.Done || t < e.TimeOccur) continue;
            e.Done = true;
            Logger.Log(this, e.TimeOccur.ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(CultureInfo.InvariantCulture));
            float origin = (int)e.StartValue == (int)MARKER ? ChartVelocity : e.StartValue;
            // A newer ramp takes over; the older one would otherwise take the speed back when the newer ends.
            if (speedRoutine != null) StopCoroutine(speedRoutine);
            speedRoutine = StartCoroutine(modifySpeed(origin, e.EndValue, e.Duration, dataCenter.GetCurve((int)e.CurveType)));
            break;
        }
        foreach (var e in transEvents)
        {
            if (e.Done || t < e.TimeOccur) continue;
            e.Done = true;
            StartCoroutine(modifyTransports(e.Lines, e.StartPosX, e.EndPosX, e.Duration, dataCenter.GetCurve((int)e.CurveType)));
            break;
        }
        foreach (var e in camEvents)
        {
            if (e.Done || t < e.TimeOccur) continue;
            e.Done = true;
            var rig = app.view.cameraRig.secondaryRig;
            // The camera move takes over from wherever the rig is: from an older move, or from the tween that
            // brings the view to its play pose at the start.
            if (camRoutine != null) StopCoroutine(camRoutine);
            Gw.Engine.Tweening.Tween.KillAll(rig);
            camRoutine = StartCoroutine(modifyCam(rig.LocalPosition, e.Position, rig.LocalEulerAngles, e.Rotation, e.Duration,
                dataCenter.GetCurve((int)e.CurveType)));
            break;
        }
    }

    /// <summary>Progress u of a routine after its step, clamped; a zero duration is complete at once.</summary>
    private static float Progress(float elapsed, float duration) =>
        duration < 0f ? 0f : duration == 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    /// <summary>Ramps the chart velocity; the first step uses the frame's step, later ones the fixed step.</summary>
    public IEnumerator modifySpeed(float origin, float dest, float duration, Gw.Engine.Animation.AnimationCurve animationCurve)
    {
        float elapsed = 0f;
        float h = Gw.Engine.Time.deltaTime;
        while (true)
        {
            elapsed += h * eventTimeScale;
            float w = animationCurve.Evaluate(Progress(elapsed, duration));
            ChartVelocity = origin + (dest - origin) * w;
            if (elapsed > duration) yield break;
            yield return WaitForFixedUpdate.Instance;
            h = Gw.Engine.Time.fixedDeltaTime;
        }
    }

    /// <summary>Slides the listed lines along x; 9999 means from the current x (origin) or back home (dest).</summary>
    public IEnumerator modifyTransports(List<int> transports, float origin, float dest, float duration, Gw.Engine.Animation.AnimationCurve animationCurve)
    {
        float elapsed = 0f;
        float h = Gw.Engine.Time.deltaTime;
        int id = ++lineRoutines;
        var orgs = new float[transportLines.Length];
        for (int j = 0; j < orgs.Length; j++) orgs[j] = transportLines[j].Transform.Position.X;
        if (lineOwner.Length != transportLines.Length) Array.Resize(ref lineOwner, transportLines.Length);
        // The lines listed become this routine's; a line another move is still carrying is taken over from where
        // it stands rather than from a fixed start.
        var from = new float[transportLines.Length];
        foreach (int j in transports)
        {
            if (j < 0 || j >= transportLines.Length) continue;
            bool moving = lineOwner[j] != 0 && runningLines.Contains(lineOwner[j]);
            from[j] = origin == MARKER || moving ? orgs[j] : origin;
            lineOwner[j] = id;
        }
        runningLines.Add(id);
        try
        {
            while (true)
            {
                elapsed += h * eventTimeScale;
                float w = Math.Clamp(animationCurve.Evaluate(Progress(elapsed, duration)), 0f, 1f);
                foreach (int j in transports)
                {
                    if (j < 0 || j >= transportLines.Length || lineOwner[j] != id) continue;
                    float to = dest == MARKER ? LINE_HOME_X[Math.Min(j, LINE_HOME_X.Length - 1)] : dest;
                    var tr = transportLines[j].Transform;
                    var p = tr.Position;
                    tr.Position = new Vector3(from[j] + (to - from[j]) * w, p.Y, p.Z);
                }
                if (elapsed > duration) yield break;
                yield return WaitForFixedUpdate.Instance;
                h = Gw.Engine.Time.fixedDeltaTime;
            }
        }
        finally
        {
            runningLines.Remove(id);
        }
    }

    /// <summary>Moves and turns the secondary camera rig; each angle takes the shorter arc.</summary>
    public IEnumerator modifyCam(Vector3 orgnPos, Vector3 destPos, Vector3 orgnRot, Vector3 destRot, float duration,
        Gw.Engine.Animation.AnimationCurve animationCurve)
    {
        float elapsed = 0f;
        float h = Gw.Engine.Time.deltaTime;
        var rig = app.view.cameraRig.secondaryRig;
        rig.LocalEulerAngles = orgnRot;
        var delta = new Vector3(ShortArc(orgnRot.X, destRot.X), ShortArc(orgnRot.Y, destRot.Y), ShortArc(orgnRot.Z, destRot.Z));
        while (true)
        {
            elapsed += h * eventTimeScale;
            float w = animationCurve.Evaluate(Progress(elapsed, duration));
            float wc = Math.Clamp(w, 0f, 1f);
            rig.LocalPosition = orgnPos + (destPos - orgnPos) * w;
            rig.LocalEulerAngles = orgnRot + delta * wc;
            if (elapsed > duration) yield break;
            yield return WaitForFixedUpdate.Instance;
            h = Gw.Engine.Time.fixedDeltaTime;
        }
    }

    /// <summary>(dest − origin) reduced into [0, 360), less 360 when above 180.</summary>
    public static float ShortArc(float origin, float dest)
    {
        float d = (dest - origin) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}
