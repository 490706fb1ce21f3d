/*
 * Creates bare UI objects for scene builders: a canvas, a stretched node, a coloured image and a
 * placed text. What is not passed in, such as a text's alignment or an image's sprite, stays at
 * the component's default.
 */
using System.Numerics;
using Gw.Engine;
using Gw.Engine.UI;

namespace Glimmerway.Scenes
{
    /// <summary>Small helpers for scene builders that lay out UI.</summary>
    public static class UiBuild
    {
        /// <summary>
        /// Without a parent the canvas is created at the top level; a higher sortingOrder draws
        /// over a lower one.
        /// </summary>
        public static GameObject Canvas(string name, int sortingOrder, Transform parent = null)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<Canvas>().SortingOrder = sortingOrder;
            return go;
        }

        public static GameObject Node(string name, Transform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Stretch();
            return go;
        }

        public static Image Image(string name, Transform parent, Color color)
        {
            var go = Node(name, parent);
            var img = go.AddComponent<Image>();
            img.Color = color;
            return img;
        }

        /// <summary>
        /// Unlike Node and Image it does not stretch: the box has a fixed size and is placed by its
        /// anchor and offset.
        /// </summary>
        public static Text Text(string name, Transform parent, string value, int size, Color color, Vector2 anchor, Vector2 box, Vector2 offset)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(anchor, box, offset);
            var t = go.AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            return t;
        }
    }
}
