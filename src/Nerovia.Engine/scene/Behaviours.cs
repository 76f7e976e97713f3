using System.Reflection;

namespace Nerovia.Engine;

/// <summary>The lists of running behaviours, one for each phase of the frame, in the order of enabling.</summary>
internal static class Behaviours
{
    private static readonly Dictionary<Type, Phases> s_PhasesByType = [];
    private static readonly PhaseList s_Start = new(Phases.Start);
    private static readonly PhaseList s_FixedUpdate = new(Phases.FixedUpdate);
    private static readonly PhaseList s_Update = new(Phases.Update);
    private static readonly PhaseList s_LateUpdate = new(Phases.LateUpdate);
    private static readonly PhaseList[] s_Lists = [s_Start, s_FixedUpdate, s_Update, s_LateUpdate];

    [Flags]
    public enum Phases
    {
        None = 0,
        Start = 1,
        FixedUpdate = 2,
        Update = 4,
        LateUpdate = 8,
    }

    public static void StartNew() => s_Start.Run();

    public static void FixedUpdate() => s_FixedUpdate.Run();

    public static void Update() => s_Update.Run();

    public static void LateUpdate() => s_LateUpdate.Run();

    public static void Clear() => Array.ForEach(s_Lists, list => list.Members.Clear());

    public static void Enlist(Behaviour behaviour)
    {
        var missing = OverriddenBy(behaviour.GetType()) & ~behaviour.Listed;
        behaviour.Listed |= missing;
        foreach (var list in s_Lists)
            if ((missing & list.Phase) != 0)
                list.Members.Add(behaviour);
    }

    /// <summary>A behaviour costs nothing in the phases that it does not override.</summary>
    private static Phases OverriddenBy(Type type)
    {
        if (s_PhasesByType.TryGetValue(type, out var phases))
            return phases;
        foreach (var list in s_Lists)
        {
            var method = type.GetMethod($"On{list.Phase}", BindingFlags.Instance | BindingFlags.NonPublic, []);
            if (method?.DeclaringType != typeof(Behaviour))
                phases |= list.Phase;
        }
        return s_PhasesByType[type] = phases;
    }

    private sealed class PhaseList(Phases phase)
    {
        public readonly Phases Phase = phase;
        public readonly List<Behaviour> Members = [];

        /// <summary>Runs the members and drops those that have stopped. Newcomers start now and update next frame.</summary>
        public void Run()
        {
            int kept = 0;
            int due = Phase == Phases.Start ? int.MaxValue : Members.Count;
            for (int i = 0; i < Members.Count; i++)
            {
                var behaviour = Members[i];
                if (i < due && behaviour.IsActiveAndEnabled)
                    behaviour.Run(Phase);
                if (behaviour.IsActiveAndEnabled && Phase != Phases.Start)
                    Members[kept++] = behaviour;
                else
                    behaviour.Listed &= ~Phase;
            }
            Members.RemoveRange(kept, Members.Count - kept);
        }
    }
}
