using System.Collections;

namespace Nerovia;

public static partial class Utility
{
    /// <summary>Runs routines that belong to no node, optionally under a key by which a group of them is stopped.</summary>
    public static class Coroutine
    {
        /// <summary>Each runtime's own: a key stops, and tells of, only the routines of the runtime that asks.</summary>
        private static readonly RuntimeLocal<List<(string Key, Routine Routine)>> s_Running = new(() => []);

        private static List<(string Key, Routine Routine)> Running => s_Running.Value;

        public static Routine Run(IEnumerator enumerator) => Run("", enumerator);

        public static Routine Run(string key, IEnumerator enumerator)
        {
            var routine = Routine.Start(enumerator);
            Sweep();
            Running.Add((key, routine));
            return routine;
        }

        /// <summary>
        /// Runs the steps as <see cref="Run(string, IEnumerator)"/> does, on <paramref name="spare"/> if it has ended and been
        /// let go, which makes nothing: for an owner that alone holds its routine and runs one set of steps after another
        /// on it, as a story in mid-battle does.
        /// </summary>
        public static Routine Run(string key, IEnumerator enumerator, Routine? spare)
        {
            if (spare is not { CanRestart: true })
                return Run(key, enumerator);
            spare.Restart(enumerator);
            Sweep();
            // It may still be listed from its last run, if that ended since the list was last swept.
            for (int i = 0; i < Running.Count; i++)
                if (Running[i].Routine == spare)
                {
                    Running[i] = (key, spare);
                    return spare;
                }
            Running.Add((key, spare));
            return spare;
        }

        private static void Sweep() => Running.RemoveAll(entry => entry.Routine.IsDone);

        /// <summary>Whether a routine of that key has not ended yet.</summary>
        public static bool IsRunning(string key) => Running.Exists(entry => entry.Key == key && !entry.Routine.IsDone);

        /// <summary>Stops the routines of one key, or those that have none.</summary>
        public static void StopAll(string key = "") =>
            Running.FindAll(entry => entry.Key == key).ForEach(entry => entry.Routine.Stop());

        public static void StopAllCo() => Running.ForEach(entry => entry.Routine.Stop());

        public static IEnumerator NextFrameMethod(Action action) => DelayFrameMethod(1, action);

        public static IEnumerator DelayFrameMethod(int waitFrame, Action action)
        {
            for (int i = 0; i < waitFrame; i++)
                yield return null;
            action();
        }

        /// <summary>Waits in scaled time; with 0 or less the action runs as the routine starts.</summary>
        public static IEnumerator DelaySecondMethod(float waitSecond, Action action)
        {
            if (waitSecond > 0)
                yield return Wait.Seconds(waitSecond);
            action();
        }
    }
}

/// <summary>Starts a routine on the shared runner.</summary>
public static class CoroutineExtension
{
    public static Routine Start(this IEnumerator enumerator, string key = "") => Utility.Coroutine.Run(key, enumerator);
}
