using System.Collections;
using System.Globalization;
using Framework.ServiceLocator;
using Glimmerway;
using Glimmerway.Scenes;
using Database;
using Glimmerway.Audio;

namespace Glimmerway.Gameplay.Run;

/// <summary>
/// On the run's controller during a practice run: says on screen that it is practice, counts each pass in and
/// starts it, and when the part has played through, notes the pass and loads the next one (a fresh run of the same
/// part). Pause and END lead back to the practice screen.
/// </summary>
public class PracticeRun : Behaviour
{
    /// <summary>Seconds between a pass's end and the fade to the next.</summary>
    public const float BETWEEN_PASSES = 1.0f;
    public const float FADE = 0.5f;

    private GameplayController controller;
    private Text banner;
    private bool passOver;

    private static PracticeSession Session => PracticeSession.Current;

    public override void Awake()
    {
        controller = GetComponent<GameplayController>();
        controller.HoldStart = true;
    }

    public override void Start()
    {
        var session = Session;
        if (session.Passes == 0 && session.Results.Count == 0) session.Emit("started", ("origin", session.Origin));
        BuildBanner();
        var hud = controller.app.view.GameUI;
        hud.ReadyCounter(() =>
        {
            if (controller.HasEnded) return;
            controller.HoldStart = false;
            controller.StartGame();
        });
    }

    private void BuildBanner()
    {
        var hud = controller.app.view.GameUI;
        var box = UiKit.Node("Practice", hud.Transform, new Vector2(0.5f, 0f), new Vector2(660, 64), new Vector2(0, 176));
        var s = Session;
        string speed = s.Speed.ToString("0.00", CultureInfo.InvariantCulture);
        banner = UiKit.Label("Text", box.Transform,
            $"PASS {s.Passes + 1}  ·  {Clock(s.Start)}–{Clock(s.End)}  ·  {speed}×\n<size=18>{PracticeSession.NOTICE}</size>",
            Theme.FONT_CAPTION, Theme.Gold, TextAnchor.MiddleCenter, true);
        banner.Wrap = false;
        if (s.Results.Count > 0)
        {
            var last = s.Results[^1];
            var result = UiKit.Node("LastPass", hud.Transform, new Vector2(0.5f, 0f), new Vector2(660, 30), new Vector2(0, 226));
            UiKit.Label("Text", result.Transform, $"PASS {last.Pass}: {last.Catches} caught, {last.Misses} missed", Theme.FONT_SMALL, Theme.Ink,
                TextAnchor.MiddleCenter, false).Wrap = false;
        }
    }

    /// <summary>m:ss of a song second.</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Round(Math.Max(0, seconds));
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>The part has played through: the pass is counted and the next one loads.</summary>
    public void PassEnded()
    {
        if (passOver) return;
        passOver = true;
        var chart = controller.ChartController;
        chart.Halt();
        chart.Enabled = false;
        ServiceLocator.Instance.GetService<InputHandler>().Enabled = false;
        var r = controller.app.model.Record;
        var session = Session;
        session.Passes++;
        session.Results.Add(new PracticeSession.PassResult
        {
            Pass = session.Passes,
            Catches = r.CatchedNotes,
            Misses = r.Miss,
            OffsetsMs = RunLog.Current.CatchOffsetsMs.ToArray(),
        });
        session.Emit("pass", ("pass", session.Passes), ("catches", r.CatchedNotes), ("misses", r.Miss), ("notes", r.nNotes));
        StartCoroutine(NextPass());
    }

    private IEnumerator NextPass()
    {
        yield return new WaitForSeconds(BETWEEN_PASSES);
        var locator = ServiceLocator.Instance;
        locator.GetService<Transitioner>().FadeOutBlack(FADE);
        yield return new WaitForSeconds(FADE);
        GameInstance.Require().Scenes.LoadScene(SceneNames.GAMEPLAY, LoadSceneMode.Single);
    }

    /// <summary>
    /// Stretches the part (once per part and speed, on a worker) and opens its first pass. <paramref name="opening"/>
    /// is told when the stretch is done and the fade to the pass begins; <paramref name="failed"/> when the stretch
    /// failed (with why). A practice finished meanwhile (BACK) cancels the stretch and opens nothing.
    /// </summary>
    public static void BeginPasses(Action opening = null, Action<string> failed = null)
    {
        ServiceLocator.Instance.StartCoroutine(PrepareAndOpen(Session, opening, failed));
    }

    private static IEnumerator PrepareAndOpen(PracticeSession session, Action opening, Action<string> failed)
    {
        // The music may still be decoding past the part: the stretch waits for it (the screen is fading meanwhile).
        // Counted as background work: a headless run's frames keep to real time meanwhile, as while loading.
        if (!session.Decoded)
        {
            using (GameInstance.Require().BeginBackgroundWork())
            {
                while (session.Active && !session.Decoded) yield return null;
            }
        }
        if (!session.Active) yield break;
        if (session.Stretched == null) session.Emit("preparing");
        session.Prepare();
        while (true)
        {
            if (!session.Active || !session.Preparing && session.Stretched == null) yield break;
            bool ready;
            string error = null;
            try
            {
                ready = session.TakePrepared();
            }
            catch (Exception e)
            {
                ready = false;
                error = e.Message;
            }
            if (error != null)
            {
                Log.Error($"practice: the part's music could not be prepared ({error})");
                failed?.Invoke(error);
                yield break;
            }
            if (ready) break;
            yield return null;
        }
        opening?.Invoke();
        OpenFirstPass();
    }

    private static void OpenFirstPass()
    {
        var session = Session;
        session.Passes = 0;
        session.Results.Clear();
        var locator = ServiceLocator.Instance;
        var bgm = locator.GetService<BgmController>();
        bgm.LoadClip(session.Stretched);
        bgm.SetTimeline(session.Stretched, session.Origin, session.Speed);
        locator.GetService<GlobalDataCenter>().CurrentScreen = GlobalDataCenter.ScreenType.Level;
        locator.GetService<Transitioner>().FadeOutBlack(1.0f, () => GameInstance.Require().Scenes.LoadScene(SceneNames.GAMEPLAY, LoadSceneMode.Single));
    }

    /// <summary>The player ended the practice (END in the pause): back to the practice screen after the fade.</summary>
    public static void Leave(float fade)
    {
        var session = Session;
        session.Emit("ended", ("passes", session.Passes));
        var locator = ServiceLocator.Instance;
        var bgm = locator.GetService<BgmController>();
        bgm.Stop(true);
        locator.GetService<Transitioner>().FadeOutBlack(fade, () =>
        {
            bgm.Stop(false);
            bgm.ClearTimeline();
            GameInstance.Require().Scenes.LoadScene(SceneNames.PRACTICE, LoadSceneMode.Single);
        });
    }
}
