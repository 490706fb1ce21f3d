namespace Glimmerway.UI;

/// <summary>When the menu-side screens take keys: nothing modal is open and the screen is not fading away.</summary>
public static class MenuKeys
{
    public static bool Free(GameObject screen)
    {
        var scenes = GameInstance.Require().Scenes;
        if (scenes.GetSceneByName(SceneNames.SETTINGS) != null) return false;
        if (EngineObject.FindObjectOfType<MessageBox>() != null) return false;
        foreach (var linker in Linker.objects)
            if (linker is DataLinker d && d.Starting) return false;
        // A fade-out to black turns the screen's groups off.
        for (var t = screen.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>Writes a button's caption (the text beneath it).</summary>
    public static void Caption(Button button, string caption)
    {
        var text = button?.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Value = caption;
    }
}
