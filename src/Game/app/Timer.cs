using System.Collections;
using Gw.Engine;

namespace Utils
{
    /// <summary>Timed callbacks; the caller starts the returned sequence on one of its components.</summary>
    public class Timer
    {
        /// <summary>Calls <paramref name="onTimeup"/> on the first frame at which the summed game-time steps reach <paramref name="time"/>.</summary>
        public IEnumerator Count(float time, Action onTimeup)
        {
            float elapsed = 0f;
            while (elapsed < time)
            {
                elapsed += Gw.Engine.Time.deltaTime;
                yield return null;
            }
            onTimeup?.Invoke();
        }

        /// <summary>The same in real time, unaffected by pausing or slowing the game clock.</summary>
        public IEnumerator CountRealtime(float time, Action onTimeup)
        {
            float start = Gw.Engine.Time.realtimeSinceStartup;
            while (Gw.Engine.Time.realtimeSinceStartup - start < time) yield return null;
            onTimeup?.Invoke();
        }
    }
}
