using System.Collections.Concurrent;
using System.Reflection;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>The lists of running behaviours, one for each phase of the frame, in the order of enabling.</summary>
internal static class Behaviours
{
    private static readonly ConcurrentDictionary<Type, Phases> s_PhasesByType = [];
    private static readonly RuntimeLocal<PhaseList[]> s_Lists = new(() =>
        [new(Phases.Start), new(Phases.FixedUpdate), new(Phases.Update), new(Phases.LateUpdate)]
    );

    [Flags]
    public enum Phases
    {
        None = 0,
        Start = 1,
        FixedUpdate = 2,
        Update = 4,
        LateUpdate = 8,
    }

    private static PhaseList[] Lists => s_Lists.Value;

    public static void StartNew() => Lists[0].Run();

    public static void FixedUpdate() => Lists[1].Run();

    public static void Update() => Lists[2].Run();

    public static void LateUpdate() => Lists[3].Run();

    public static void Clear() => Array.ForEach(Lists, list => list.Members.Clear());

    /// <summary>
    /// Makes room in the phase lists for the behaviours of nodes that have just loaded but do not run yet, those of
    /// inactive nodes, and readies each of them: a node that is switched on in mid-battle then neither grows the lists
    /// nor builds its state in that frame. The room counts those that the scenes loaded before hold switched off too, as
    /// a HUD's places made after it loaded, which a level may switch on as well: the lists hold the running behaviours of
    /// every scene, and the room made for a scene as it loaded has been taken since.
    /// </summary>
    public static void Ready(IEnumerable<Node> loaded, IEnumerable<Node> kept)
    {
        Span<int> more = stackalloc int[4];
        foreach (var node in loaded)
            Count(node, more, ready: true);
        foreach (var node in kept)
            Count(node, more, ready: false);
        for (int i = 0; i < more.Length; i++)
            Lists[i].Members.EnsureCapacity(Lists[i].Members.Count + more[i]);
    }

    private static void Count(Node node, Span<int> more, bool ready)
    {
        foreach (var behaviour in node.Behaviours)
        {
            if (behaviour.IsActiveAndEnabled || behaviour.IsDestroyed)
                continue;
            var phases = OverriddenBy(behaviour.GetType());
            for (int i = 0; i < more.Length; i++)
                if ((phases & Lists[i].Phase) != 0)
                    more[i]++;
            if (ready)
                behaviour.Ready();
        }
    }

    public static void Enlist(Behaviour behaviour)
    {
        var missing = OverriddenBy(behaviour.GetType()) & ~behaviour.Listed;
        behaviour.Listed |= missing;
        foreach (var list in Lists)
            if ((missing & list.Phase) != 0)
                list.Members.Add(behaviour);
    }

    /// <summary>A behaviour costs nothing in the phases that it does not override.</summary>
    private static Phases OverriddenBy(Type type) => s_PhasesByType.GetOrAdd(type, FindOverrides);

    private static Phases FindOverrides(Type type)
    {
        var phases = Phases.None;
        foreach (
            var phase in (ReadOnlySpan<Phases>)[Phases.Start, Phases.FixedUpdate, Phases.Update, Phases.LateUpdate]
        )
        {
            var method = type.GetMethod($"On{phase}", BindingFlags.Instance | BindingFlags.NonPublic, []);
            if (method?.DeclaringType != typeof(Behaviour))
                phases |= phase;
        }
        return phases;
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
