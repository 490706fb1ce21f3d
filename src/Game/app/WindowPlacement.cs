using Gw.Engine;
using Gw.Engine.Hosting;

namespace Glimmerway
{
    /// <summary>The window's size and place on the desktop, kept in the preferences from one launch to the next.</summary>
    public static class WindowPlacement
    {
        public const string KEY_X = "window.x", KEY_Y = "window.y", KEY_WIDTH = "window.width", KEY_HEIGHT = "window.height";
        /// <summary>Smaller than this a kept size is taken for a fault and the default size is used.</summary>
        public const int MIN_WIDTH = 180, MIN_HEIGHT = 320;
        public const int MAX_SIDE = 16384;

        public static void Restore(PreferenceStore prefs, WindowOptions options)
        {
            int w = prefs.GetInt(KEY_WIDTH, 0), h = prefs.GetInt(KEY_HEIGHT, 0);
            if (w >= MIN_WIDTH && h >= MIN_HEIGHT && w <= MAX_SIDE && h <= MAX_SIDE)
            {
                options.Width = w;
                options.Height = h;
            }
            if (prefs.HasKey(KEY_X) && prefs.HasKey(KEY_Y))
            {
                options.X = prefs.GetInt(KEY_X);
                options.Y = prefs.GetInt(KEY_Y);
            }
        }

        /// <summary>Keeps the window's last place and size (not the desktop's, when it was full screen) and saves them.</summary>
        public static void Keep(PreferenceStore prefs, WindowHost window)
        {
            if (window.FullScreen) return;
            var (x, y, w, h) = window.Placement;
            if (w < MIN_WIDTH || h < MIN_HEIGHT) return;
            prefs.SetInt(KEY_X, x);
            prefs.SetInt(KEY_Y, y);
            prefs.SetInt(KEY_WIDTH, w);
            prefs.SetInt(KEY_HEIGHT, h);
            try
            {
                prefs.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"window placement not kept: {e.Message}");
            }
        }
    }
}
