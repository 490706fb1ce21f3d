using System.Collections;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.UI;

namespace Glimmerway;

/// <summary>Fades the screen to and from black around scene changes; the mask is drawn above everything.</summary>
public class Transitioner : Service
{
    public Image mask;

    public override void Awake()
    {
        GameInstance.Require().Scenes.SceneLoaded += OnSceneLoaded;
        FadeInFromBlack(1.0f);
    }

    public override void OnDestroy()
    {
        GameInstance.Current?.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => FadeInFromBlack(1.0f);

    /// <summary>Darkens the screen over <paramref name="duration"/> s of real time and blocks every UI group.</summary>
    public void FadeOutBlack(float duration, Action onComplete = null)
    {
        mask.CrossFadeAlpha(1.0f, duration, true);
        foreach (var group in EngineObject.FindObjectsOfType<CanvasGroup>())
            if (group.Interactable) group.Interactable = false;
        if (onComplete != null) StartCoroutine(wait(duration, onComplete));
    }

    /// <summary>Clears the mask over <paramref name="duration"/> s of real time and makes every UI group interactive.</summary>
    public void FadeInFromBlack(float duration)
    {
        mask.CrossFadeAlpha(0f, duration, true);
        foreach (var group in EngineObject.FindObjectsOfType<CanvasGroup>())
            group.Interactable = true;
    }

    /// <summary>Waits in game time, then calls back once.</summary>
    public IEnumerator wait(float duration, Action onComplete)
    {
        yield return new WaitForSeconds(duration);
        onComplete();
    }
}
