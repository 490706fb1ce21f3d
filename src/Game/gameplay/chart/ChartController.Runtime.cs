using System.Collections;
using System.Globalization;
using System.Numerics;
using Database.Objects;
using Gw.Engine;

public partial class ChartController
{
    /// <summary>Start of the run: clears the buffers, starts the music and divides the score over the entries.</summary>
    public void Play()
    {
        pBuffer = 0;
        hiddenBelow = 0;
        IsDone = false;
        // A chart of two notes would get no window at all, and so never move, judge or end.
        defaultSize = bufferSize = Math.Max((int)(notes.Count * WINDOW_FRACTION), Math.Min(notes.Count, 1));
        catched.Clear();
        Array.Clear(judged);
        bgm.Play(false);
        eventTimeScale = 1f;
        app.model.AdjustNoteScore(noteInfo.Count);
        direction = Rand.Range(0, 100) < 50 ? -1 : 1;
        running = true;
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
        float t = MusicTime;
        float h = Gw.Engine.Time.deltaTime;
        float k = IsTutorial ? TUTORIAL_SPEED_FACTOR : 1f;
        float v = ChartVelocity;
        float blend = MathF.Min(1f, SMOOTHING_RATE * h);
        float missDepth = -(2f * MathF.Abs(v) / 60f + 1f);
        int count = notes.Count;

        for (int c = pBuffer; c < Math.Min(pBuffer + bufferSize, count); c++)
        {
            var go = notes[c];
            if (!go.ActiveSelf) go.SetActive(true);
            var tr = go.Transform;
            var p = tr.LocalPosition;
            var info = noteInfo[c];
            float z = p.Z + (-Displacement(v, k, info.hitTime - t) - p.Z) * blend;
            float lineX = transportLines.Length > 0 ? transportLines[info.transportLineIndex].Transform.Position.X : p.X;
            float x = p.X + (lineX - p.X) * blend;
            float y = skyNote[c] ? p.Y + (SKY_HEIGHT_FACTOR * MathF.Sqrt(MathF.Abs(z)) - p.Y) * blend : p.Y;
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

        // Notes the window start has passed are hidden, judged or not.
        for (int c = hiddenBelow; c < Math.Min(pBuffer, count); c++)
            if (notes[c].ActiveSelf) notes[c].SetActive(false);
        hiddenBelow = Math.Max(hiddenBelow, pBuffer);

        // A judged note never stays visible (and so never reaches the contact test).
        int end = Math.Min(pBuffer + bufferSize, count);
        for (int c = pBuffer; c < end; c++)
            if (judged[c] && notes[c].ActiveSelf) notes[c].SetActive(false);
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
    }

    /// <summary>The given note (one of <see cref="notes"/>) was caught.</summary>
    public void DeactivateNote(GameObject noteObject)
    {
        int k = noteObject == null ? -1 : IndexOfNote(noteObject);
        if (k < 0) return;
        if (noteInfo[k].noteType == 3)
        {
            int lineCount = transportLines.Length;
            for (int j = k + 1; j < noteInfo.Count; j++)
            {
                if (noteInfo[j].noteType != 3) continue;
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
            StartCoroutine(modifySpeed(origin, e.EndValue, e.Duration, dataCenter.GetCurve((int)e.CurveType)));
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
            StartCoroutine(modifyCam(rig.LocalPosition, e.Position, rig.LocalEulerAngles, e.Rotation, e.Duration,
                dataCenter.GetCurve((int)e.CurveType)));
            break;
        }
    }

    /// <summary>Progress u of a routine after its step, clamped; a zero duration is complete at once.</summary>
    private static float Progress(float elapsed, float duration) =>
        duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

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
        var orgs = new float[transportLines.Length];
        for (int j = 0; j < orgs.Length; j++) orgs[j] = transportLines[j].Transform.Position.X;
        while (true)
        {
            elapsed += h * eventTimeScale;
            float w = Math.Clamp(animationCurve.Evaluate(Progress(elapsed, duration)), 0f, 1f);
            foreach (int j in transports)
            {
                if (j < 0 || j >= transportLines.Length) continue;
                float to = dest == MARKER ? LINE_HOME_X[Math.Min(j, LINE_HOME_X.Length - 1)] : dest;
                float from = origin == MARKER ? orgs[j] : origin;
                var tr = transportLines[j].Transform;
                var p = tr.Position;
                tr.Position = new Vector3(from + (to - from) * w, p.Y, p.Z);
            }
            if (elapsed > duration) yield break;
            yield return WaitForFixedUpdate.Instance;
            h = Gw.Engine.Time.fixedDeltaTime;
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
