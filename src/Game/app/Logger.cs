/*
 * Prefixes each message with the full type name of the object passed in, then hands it to the
 * engine's log at the matching level.
 */
using Gw.Engine;

namespace Glimmerway;

/// <summary>Log lines tagged with the class of the object they are written for: "[{0}]: {1}".</summary>
public static class Logger
{
    public static void Log(object obj, string log) => Gw.Engine.Log.Info(Format(obj, log));
    public static void LogError(object obj, string log) => Gw.Engine.Log.Error(Format(obj, log));
    public static void LogWarning(object obj, string log) => Gw.Engine.Log.Warning(Format(obj, log));
    public static void LogAssertion(object obj, string log) => Gw.Engine.Log.Assert(Format(obj, log));

    public static string Format(object obj, string log)
    {
        if (obj == null) throw new ArgumentNullException(nameof(obj), "a log line needs the object it is written for");
        // The message goes in as an argument, so braces in it are not read as placeholders.
        return string.Format("[{0}]: {1}", TagOf(obj.GetType()), log);
    }

    /// <summary>
    /// A nested type reads Outer.Inner instead of Outer+Inner.
    /// </summary>
    private static string TagOf(Type t) => t.FullName?.Replace('+', '.') ?? t.Name;
}
