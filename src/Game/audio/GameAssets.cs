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
        private Task<Sounds> reading;

        /// <summary>
        /// Starts reading the sounds on a worker: decoding the menu music took the first service scene's frame 70-80 ms
        /// on the main thread. The splash's seconds cover the reading; <see cref="Get"/> takes what it read (and waits
        /// for it only if it is not done).
        /// </summary>
        public static void Preload()
        {
            var assets = GameInstance.Require().ClassState<GameAssets>();
            if (assets.loaded || assets.reading != null) return;
            var files = Files.Locate();
            assets.reading = Task.Run(() => Read(files));
        }

        public static GameAssets Get()
        {
            var assets = GameInstance.Require().ClassState<GameAssets>();
            if (!assets.loaded) assets.Take(assets.reading?.GetAwaiter().GetResult() ?? Read(Files.Locate()));
            return assets;
        }

        /// <summary>What the resources hold, read on any thread; the faults are said on the main thread, in the game's log.</summary>
        private sealed class Sounds
        {
            public AudioClip Menu, Calibration;
            public readonly Dictionary<string, AudioClip> Effects = new(StringComparer.Ordinal);
            public string CalibrationText;
            public readonly List<string> Errors = new();
        }

        /// <summary>Where the sounds are (null: not in the resources); found on the main thread, whose game knows the resources' folder.</summary>
        private sealed class Files
        {
            public string Menu, Calibration, CalibrationText;
            public readonly Dictionary<string, string> Effects = new(StringComparer.Ordinal);

            public static Files Locate()
            {
                var f = new Files
                {
                    Menu = Resources.Locate("Audio/Music/menu.mp3"),
                    Calibration = Resources.Locate("Audio/Calibration/calibration.wav"),
                    CalibrationText = Resources.Locate("Audio/Calibration/calibration.json"),
                };
                foreach (var id in EFFECT_IDS) f.Effects[id] = Resources.Locate($"Audio/Sfx/{id}.wav");
                return f;
            }
        }

        private static Sounds Read(Files files)
        {
            var r = new Sounds();
            if (files.Menu != null)
            {
                r.Menu = Mp3Importer.DecodeFile(files.Menu, out var error);
                if (r.Menu == null) r.Errors.Add($"menu music not loaded: {error}");
            }
            else
            {
                r.Errors.Add("menu music missing from the resources (Audio/Music/menu.mp3)");
            }
            foreach (var id in EFFECT_IDS)
            {
                var path = files.Effects[id];
                var clip = path != null ? WavLoader.Load(path, out var error) : null;
                if (clip == null) r.Errors.Add($"sound effect {id} not loaded");
                else r.Effects[id] = clip;
            }
            if (files.Calibration != null) r.Calibration = WavLoader.Load(files.Calibration, out _);
            if (files.CalibrationText != null) r.CalibrationText = File.ReadAllText(files.CalibrationText);
            return r;
        }

        private void Take(Sounds r)
        {
            loaded = true;
            reading = null;
            foreach (var e in r.Errors) Log.Error(e);
            MenuMusic = r.Menu;
            foreach (var kv in r.Effects) Effects[kv.Key] = kv.Value;
            CalibrationClip = r.Calibration;
            var meta = r.CalibrationText;
            if (meta != null)
            {
                try
                {
                    var info = JsonUtility.FromJson<CalibrationInfo>(meta);
                    CalibrationHitTime = info.hitTime;
                    CalibrationLength = info.length;
                    CalibrationBeats = info.beats is { Length: > 0 } ? info.beats.Select(b => (double)b).ToArray() : new double[] { info.hitTime };
                }
                catch (Exception e)
                {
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
