/*
 * Walks the active nodes of the loaded scenes for known screens and compares their names with the
 * list kept from the look before. Look alone writes this state, so Current, Includes and Print are
 * only as fresh as its last call. Visits and levels add up, while the shown list is replaced.
 */
namespace Nerovia.Tools;

/// <summary>Keeps count of the screens and levels that the monkey comes to.</summary>
internal sealed class Sights
{
    private static readonly Type[] s_Places =
    [
        typeof(LandScene),
        typeof(MotherBaseController),
        typeof(LevelScene),
        typeof(Observer),
        typeof(SayDialog),
        typeof(MaskWindow),
        typeof(ChapterTitle),
        typeof(Timeline),
        typeof(PlaceholderAd),
    ];

    /// <summary>
    /// Matched by exact runtime type, so a subclass of a listed place is not noticed unless listed
    /// itself.
    /// </summary>
    private readonly HashSet<Type> m_Screens =
    [
        .. s_Places,
        .. Types
            .DerivedFrom<Dialog>()
            .Concat(Types.DerivedFrom<Windows>())
            .Where(type => type.Assembly == typeof(Game).Assembly),
    ];
    private readonly SortedDictionary<string, int> m_Visits = new(StringComparer.Ordinal);
    private readonly SortedSet<int> m_Levels = [];
    private List<string> m_Shown = [];

    public string Current => string.Join(", ", m_Shown);

    public bool Includes(string screen) => m_Visits.ContainsKey(screen);

    /// <summary>Takes note of what is on the screen; true when that has changed.</summary>
    public bool Look()
    {
        List<string> shown = [];
        foreach (var root in Scenes.Loaded.SelectMany(scene => scene.Roots))
            Collect(root, shown);
        // Counts arrivals, not looks: with A shown before and A, B, B now, only B rises, and by
        // one, as Except drops repeats.
        foreach (string screen in shown.Except(m_Shown))
            m_Visits[screen] = m_Visits.GetValueOrDefault(screen) + 1;
        if (CenterControlComponent.IsInLevel && Game.Goal.LevelDataConfig is { } level)
        {
            m_Levels.Add(level.Id);
            // Added after the counting, so a level's start makes a change but never a visit.
            shown.Add($"level {level.Id} {(CenterControlComponent.IsLevelStart ? "runs" : "stands")}");
        }
        if (Game.IsLaunched && Game.HUD.Loading.Curtain.Active)
            shown.Add("loading");
        // Order matters here: the same screens in another order are a change too.
        bool changed = !shown.SequenceEqual(m_Shown);
        m_Shown = shown;
        return changed;
    }

    public void Print()
    {
        var missed = m_Screens.Select(type => type.Name).Except(m_Visits.Keys).Order(StringComparer.Ordinal);
        Console.WriteLine($"reached: {string.Join(", ", m_Visits.Select(visit => $"{visit.Key} {visit.Value}"))}");
        Console.WriteLine($"not reached: {string.Join(", ", missed)}");
        Console.WriteLine($"levels: {string.Join(" ", m_Levels)}");
    }

    private void Collect(Node node, List<string> shown)
    {
        // An inactive node hides its whole subtree.
        if (!node.Active)
            return;
        foreach (var behaviour in node.Behaviours)
            if (m_Screens.Contains(behaviour.GetType()))
                shown.Add(behaviour.GetType().Name);
        foreach (var child in node.Children)
            Collect(child, shown);
    }
}
