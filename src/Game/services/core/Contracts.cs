/*
 * Shared types of the service layer: Development implements IDebug, and ServiceObserver implements
 * IServiceObserver for behaviours.
 */
namespace Quorvane.Loomkit.Core
{
    public enum ServiceStatus
    {
        None = 0,
        Initializing = 1,
        Available = 2,
        Unvailable = 3,
    }

    /// <summary>Log types of the service layer's debug log.</summary>
    public enum LogType
    {
        Error = 0,
        /// <summary>
        /// Development.Log has no case for this value, so such messages are dropped.
        /// </summary>
        Assert = 1,
        Warning = 2,
        Log = 3,
        /// <summary>
        /// Written through the same error log call as Error.
        /// </summary>
        Exception = 4,
    }

    public interface IStartup
    {
        void Startup();
    }

    public interface IStatefulService
    {
        ServiceStatus GetStatus();
    }

    public interface IServiceObserver
    {
        void OnServiceUpdate(object service);
    }

    public interface IDebug
    {
        void WriteLog(string s, LogType type);
    }
}
