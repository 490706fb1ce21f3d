using Gw.Engine;

namespace Quorvane.Loomkit.Core
{
    /// <summary>The service layer's log, behind one switch.</summary>
    [InjectService]
    public class Development : IDebug
    {
        private sealed class Switch
        {
            public bool IsActiveLog = true;
        }

        public static bool isActiveLog
        {
            get => GameInstance.Current?.ClassState<Switch>().IsActiveLog ?? true;
            private set => GameInstance.Require().ClassState<Switch>().IsActiveLog = value;
        }

        public void WriteLog(string s, LogType type) => Log(s, type);

        public static void Log(string s, LogType type)
        {
            if (!isActiveLog) return;
            switch (type)
            {
                case LogType.Error:
                case LogType.Exception:
                    Gw.Engine.Log.Error(s);
                    break;
                case LogType.Warning:
                    Gw.Engine.Log.Warning(s);
                    break;
                case LogType.Log:
                    Gw.Engine.Log.Info(s);
                    break;
                // Asserts are not logged.
            }
        }

        /// <summary>A debug build always logs.</summary>
        public static void SetActiveLog(bool isActive)
        {
#if DEBUG
            isActiveLog = true;
#else
            isActiveLog = isActive;
#endif
        }
    }
}
