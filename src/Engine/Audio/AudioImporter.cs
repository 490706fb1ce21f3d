using Gw.Engine.Audio;

namespace Gw.Engine
{
    /// <summary>Decodes an MP3 file into a clip in the background; state is seen on the main thread.</summary>
    public sealed class AudioImporter : Behaviour
    {
        private Mp3Importer importer;

        // Created with the object so the decoder's warm-up runs at start-up, not in the first song's import.
        public override void Awake() => _ = Importer;

        private Mp3Importer Importer
        {
            get
            {
                if (importer == null)
                {
                    var game = GameInstance.Require();
                    importer = new Mp3Importer(game.Post, line => game.Post(() => Log.Info(line)));
                }
                return importer;
            }
        }

        public void Import(string path) => Importer.Import(path);
        public bool IsDone => importer?.IsDone ?? false;
        public bool IsFailed => importer?.IsFailed ?? false;
        public string Error => importer?.Error ?? "";
        public AudioClip Clip => importer?.Clip;
        public float Progress => importer?.Progress ?? 0f;
        public void Abort() => importer?.Abort();
    }
}
