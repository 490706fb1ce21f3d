using System.Globalization;
using System.Text;
using System.Text.Json;
using Gw.Engine;

namespace Glimmerway
{
    /// <summary>
    /// One JSON line per notable event on standard output ("t" game seconds, "event", then the event's fields),
    /// for the harness, tests and benchmarks.
    /// </summary>
    public sealed class Trace
    {
        private TextWriter output;
        private readonly List<string> captured = new();

        private readonly List<Action<string, (string key, object value)[]>> listeners = new();

        public bool Enabled => output != null || Capture || listeners.Count > 0;
        /// <summary>Keep lines in memory (tests).</summary>
        public bool Capture;
        public IReadOnlyList<string> Lines => captured;

        public static Trace Current => GameInstance.Require().ClassState<Trace>();

        public void Enable(TextWriter writer) => output = writer;

        /// <summary>Hears every event as it is emitted, with its fields (the script harness waits on them).</summary>
        public void Listen(Action<string, (string key, object value)[]> listener) => listeners.Add(listener);

        public void Unlisten(Action<string, (string key, object value)[]> listener) => listeners.Remove(listener);

        /// <summary>Whether the running game traces; frequent events test it first, so that their fields are not boxed for nothing.</summary>
        public static bool On
        {
            get
            {
                var game = GameInstance.Current;
                return game != null && game.ClassState<Trace>().Enabled;
            }
        }

        /// <summary>Writes one event line when tracing is on.</summary>
        public static void Emit(string evt, params (string key, object value)[] fields)
        {
            var game = GameInstance.Current;
            if (game == null) return;
            var tr = game.ClassState<Trace>();
            if (!tr.Enabled) return;
            if (tr.output != null || tr.Capture) tr.Write(game.Time.TimeAsDouble, evt, fields);
            for (int i = 0; i < tr.listeners.Count; i++) tr.listeners[i](evt, fields);
        }

        private void Write(double t, string evt, (string key, object value)[] fields)
        {
            var buffer = new MemoryStream();
            // Readable lines: quotes, apostrophes and '+' as themselves.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("t", Math.Round(t, 3));
                w.WriteString("event", evt);
                foreach (var (key, value) in fields) WriteValue(w, key, value);
                w.WriteEndObject();
            }
            var line = Encoding.UTF8.GetString(buffer.ToArray());
            if (Capture) captured.Add(line);
            output?.WriteLine(line);
        }

        private static void WriteValue(Utf8JsonWriter w, string key, object value)
        {
            switch (value)
            {
                case null: w.WriteNull(key); break;
                case string s: w.WriteString(key, s); break;
                case bool b: w.WriteBoolean(key, b); break;
                case int i: w.WriteNumber(key, i); break;
                case long l: w.WriteNumber(key, l); break;
                case float f: w.WriteNumber(key, Math.Round((double)f, 4)); break;
                case double d: w.WriteNumber(key, Math.Round(d, 4)); break;
                case Enum e: w.WriteString(key, e.ToString()); break;
                default:
                    w.WritePropertyName(key);
                    JsonSerializer.Serialize(w, value, value.GetType(), new JsonSerializerOptions { IncludeFields = true });
                    break;
            }
        }
    }
}
