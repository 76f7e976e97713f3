namespace Nerovia.Tools;

/// <summary>Phrases that fill a screen without the long way that leads a player there.</summary>
internal static class ScreenPhrases
{
    /// <summary>When the zombies run out, humans stand in for them.</summary>
    [Verb("unlock units until there are {count}")]
    private static void UnlockUnits(int count)
    {
        foreach (var unit in Databases.Units.ZombieUnitDataConfigs.Concat(Databases.Units.HumanUnitDataConfigs))
            if (UserData.Instance.ZombieDetailDic.Count < count)
                UserData.Instance.UnlockZombie(unit.UnitId);
    }

    /// <summary>Plays the events of a test asset, as a level would play its own.</summary>
    [Verb("run the events {address}")]
    private static void RunEvents(string address) => Event.StartLevelEvents(Assets.Load<EventList>(address).Events);
}

public sealed class EventList : Asset
{
    public required List<Event> Events;
}
