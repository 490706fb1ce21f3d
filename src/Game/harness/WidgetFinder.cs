using System.Text.RegularExpressions;

namespace Glimmerway.Harness
{
    /// <summary>
    /// Finds the widget a script names, as a player would pick it out: by the caption it shows (the topmost drawn when
    /// several share it), or by a path of object names. When nothing can be found, says why (no such object, hidden).
    /// </summary>
    public sealed class WidgetFinder
    {
        private readonly GameInstance game;

        public WidgetFinder(GameInstance game)
        {
            this.game = game;
        }

        /// <summary>The widget a target names: a selectable (button, slider) when there is one, else the object's first component.</summary>
        public Component Find(Target t, out string why)
        {
            why = null;
            if (t.Caption != null) return ByCaption(t.Caption, out why);
            var matches = ByPath(t.Path);
            if (matches.Count == 0)
            {
                why = "no such object";
                return null;
            }
            var live = matches.Where(m => m.ActiveInHierarchy).ToList();
            if (live.Count == 0)
            {
                why = "hidden (inactive)";
                return null;
            }
            var go = live[^1];
            return go.GetComponent<Selectable>() ?? (Component)go.GetComponent<Graphic>() ?? go.Transform;
        }

        private Component ByCaption(string caption, out string why)
        {
            why = null;
            var texts = EngineObject.FindObjectsOfType<Text>(includeInactive: true)
                .Where(x => string.Equals(Plain(x.Value), caption, StringComparison.Ordinal)).ToList();
            if (texts.Count == 0)
                texts = EngineObject.FindObjectsOfType<Text>(includeInactive: true)
                    .Where(x => string.Equals(Plain(x.Value), caption, StringComparison.OrdinalIgnoreCase)).ToList();
            if (texts.Count == 0)
            {
                why = "no widget with that caption";
                return null;
            }
            var live = texts.Where(x => x.GameObject.ActiveInHierarchy).ToList();
            if (live.Count == 0)
            {
                why = "hidden (inactive)";
                return null;
            }
            // The topmost one drawn, when several share the caption (a box over a screen).
            var list = game.ClassState<UiDisplayList>();
            Text best = null;
            int bestIndex = -1;
            foreach (var x in live)
            {
                int idx = IndexIn(list, x);
                if (idx > bestIndex) { bestIndex = idx; best = x; }
            }
            best ??= live[^1];
            var sel = best.GameObject.GetComponentInParent<Selectable>();
            if (sel == null) return best;
            return sel;
        }

        private static int IndexIn(UiDisplayList list, Graphic g)
        {
            var entries = list.Entries;
            for (int i = entries.Length - 1; i >= 0; i--) if (entries[i].Graphic == g) return i;
            return -1;
        }

        /// <summary>Objects whose names follow the path: the first name anywhere, each later one beneath the one before.</summary>
        private List<GameObject> ByPath(string[] path)
        {
            var found = new List<GameObject>();
            foreach (var go in game.AllObjects)
            {
                if (go.IsDestroyed || !NameMatches(go.Name, path[0])) continue;
                var cur = new List<GameObject> { go };
                for (int i = 1; i < path.Length && cur.Count > 0; i++)
                {
                    var nextLevel = new List<GameObject>();
                    foreach (var c in cur) Descendants(c.Transform, path[i], nextLevel);
                    cur = nextLevel;
                }
                found.AddRange(cur);
            }
            return found;
        }

        private static void Descendants(Transform t, string name, List<GameObject> into)
        {
            foreach (var c in t.Children)
            {
                if (c.GameObject.IsDestroyed) continue;
                if (NameMatches(c.GameObject.Name, name)) into.Add(c.GameObject);
                else Descendants(c, name, into);
            }
        }

        /// <summary>A name, or a copy of a template of that name ("MessageBox(Clone)").</summary>
        private static bool NameMatches(string name, string wanted) =>
            name == wanted || (name.Length == wanted.Length + 7 && name.StartsWith(wanted, StringComparison.Ordinal) && name.EndsWith("(Clone)", StringComparison.Ordinal));

        private static readonly Regex tags = new("<[^>]*>", RegexOptions.Compiled);

        public static string Plain(string rich) => tags.Replace(rich ?? "", "").Trim();

        public static string ShownText(GameObject go)
        {
            var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
            return t == null ? null : Plain(t.Value);
        }

        public static string PathOf(GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
