/*
 * Loads the menu music, the sound effects and the calibration clip with its timing, and keeps them
 * on one object held in the current game's class state. Callers go through Get, which runs Load on
 * first use and then hands back the filled object. A sound file that is not found leaves its field
 * null or its id out of Effects, and the rest still load.
 */
using Gw.Engine;
using Gw.Engine.Audio;

namespace Glimmerway.Scenes
{
    /// <summary>The game's shipped sounds, loaded once per game from its resources.</summary>
    public sealed class GameAssets
    {
        /// <summary>
        /// Each id is both the wav's file name under Audio/Sfx and the key in Effects, so
        /// "fx-click" needs fx-click.wav.
        /// </summary>
        public static readonly string[] EFFECT_IDS =
        {
            "fx-level-start", "fx-ambience", "fx-fullcombo", "fx-combochain", "fx-magic-wave",
            "fx-count-tick", "fx-tick-done", "fx-revive-accepted", "fx-giveup", "fx-click",
        };

        public AudioClip MenuMusic;
        public readonly Dictionary<string, AudioClip> Effects = new(StringComparer.Ordinal);
        public AudioClip CalibrationClip;
        public float CalibrationHitTime;
        /// <summary>The calibration clip's beats within one loop (seconds); the hit time alone when the description lists none.</summary>
        public double[] CalibrationBeats = Array.Empty<double>();
        public double CalibrationLength;
        private bool loaded;

        public static GameAssets Get()
        {
            var assets = GameInstance.Require().ClassState<GameAssets>();
            if (!assets.loaded) assets.Load();
            return assets;
        }

        private void Load()
        {
            // Set before the work, so a load that fails is not repeated, nor its errors logged
            // again, at every Get.
            loaded = true;
            var menu = Resources.Locate("Audio/Music/menu.mp3");
            if (menu != null)
            {
                MenuMusic = Mp3Importer.DecodeFile(menu, out var error);
                if (MenuMusic == null) Log.Error($"menu music not loaded: {error}");
            }
            else
            {
                Log.Error("menu music missing from the resources (Audio/Music/menu.mp3)");
            }
            foreach (var id in EFFECT_IDS)
            {
                var path = Resources.Locate($"Audio/Sfx/{id}.wav");
                var clip = path != null ? WavLoader.Load(path, out var error) : null;
                if (clip == null) Log.Error($"sound effect {id} not loaded");
                else Effects[id] = clip;
            }
            // Unlike the sounds above, a missing calibration clip or description is passed over
            // without a log entry.
            var cal = Resources.Locate("Audio/Calibration/calibration.wav");
            if (cal != null) CalibrationClip = WavLoader.Load(cal, out _);
            var meta = Resources.LoadText("Audio/Calibration/calibration.json");
            if (meta != null)
            {
                try
                {
                    var info = JsonUtility.FromJson<CalibrationInfo>(meta);
                    CalibrationHitTime = info.hitTime;
                    CalibrationLength = info.length;
                    // Beats that are null or empty become one beat: a hit time of 0.5 gives { 0.5
                    // }.
                    CalibrationBeats = info.beats is { Length: > 0 } ? info.beats.Select(b => (double)b).ToArray() : new double[] { info.hitTime };
                }
                catch (Exception e)
                {
                    // When parsing itself fails, the times stay 0 and the beats empty, while the
                    // clip loaded above is kept.
                    Log.Error($"calibration clip description unreadable: {e.Message}");
                }
            }
        }

        public sealed class CalibrationInfo
        {
            public float hitTime;
            public float length;
            public float[] beats;
        }
    }
}
