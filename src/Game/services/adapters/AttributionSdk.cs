using System.Text.Json;
using Gw.Engine;

namespace Glimmerway.Attribution
{
    /// <summary>The attribution layer's conversion-data callbacks.</summary>
    public interface IConversionDataListener
    {
        void onConversionDataSuccess(string conversionData);
        void onConversionDataFail(string error);
        void onAppOpenAttribution(string attributionData);
        void onAppOpenAttributionFailure(string error);
    }

    /// <summary>Where the attribution layer's in-app events go (the outbox of the delivery, or a test's list).</summary>
    public interface IEventSink
    {
        void Append(string name, IReadOnlyDictionary<string, string> values);
    }

    /// <summary>
    /// The game's own install-attribution layer: initialised with the developer key and app id, it hands every
    /// in-app event to its sink. The key is kept for the layer alone: it is never logged and never part of an event.
    /// </summary>
    public sealed class AttributionSdk
    {
        private string devKey;

        public string AppId { get; private set; }
        public bool Initialized { get; private set; }
        public bool Started { get; private set; }
        public IConversionDataListener Listener { get; private set; }

        /// <summary>Null stores nothing (analytics switched off, or no delivery installed).</summary>
        public IEventSink Sink { get; set; }

        public static AttributionSdk Current => GameInstance.Require().ClassState<AttributionSdk>();

        /// <summary>Whether a developer key was given (the key itself is not readable).</summary>
        public bool HasDevKey => !string.IsNullOrEmpty(devKey);

        public void InitSDK(string devKey, string appId, IConversionDataListener listener)
        {
            this.devKey = devKey;
            AppId = appId;
            Listener = listener;
            Initialized = true;
        }

        public void StartSDK() => Started = true;

        public void SendEvent(string name, Dictionary<string, string> values)
        {
            if (string.IsNullOrEmpty(name)) return;
            values ??= new Dictionary<string, string>();
            Trace.Emit("analytics", ("name", name));
            try
            {
                Sink?.Append(name, values);
            }
            catch (Exception e)
            {
                // Analytics never stops the game.
                Log.Warning($"analytics event {name} not kept: {e.Message}");
            }
        }

        public void AFLog(string label, string text) => Log.Info($"[Attribution] {label}: {text}");

        /// <summary>A callback's JSON object as a flat text map; empty when it is not one.</summary>
        public static Dictionary<string, object> CallbackStringToDictionary(string data)
        {
            var map = new Dictionary<string, object>();
            if (string.IsNullOrEmpty(data)) return map;
            try
            {
                using var doc = JsonDocument.Parse(data);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
                foreach (var p in doc.RootElement.EnumerateObject())
                    map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            }
            catch (JsonException)
            {
            }
            return map;
        }
    }
}
