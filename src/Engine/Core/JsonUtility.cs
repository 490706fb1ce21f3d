/*
 * Converts objects to compact JSON and back with one shared set of options, which must match in
 * both directions for NaN and infinities, written as strings, to be read again.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gw.Engine;

/// <summary>Records to and from JSON text: public fields by name.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Serializes by runtime type, so a derived object's own fields are included; obj must not be
    /// null.
    /// </summary>
    public static string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), options);
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, options);
}
