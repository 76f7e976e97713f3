namespace Nerovia.Tools;

/// <summary>Wordings for the move orders that units obey, as a player sees them given and given up.</summary>
internal static class OrderPhrases
{
    /// <summary>Each zombie that a dog has called, and where to.</summary>
    private static readonly Dictionary<Entity, Vector3> s_Called = [];

    [Verb("put zombie {unitId} in place {place} of the team")]
    private static void PutInTeam(int unitId, int place)
    {
        var team = UserData.Instance.GetSelectTeam();
        Drive.Expect(place >= 0 && place < team.UnitIds.Count, $"a team has no place {place}");
        Drive.Expect(UserData.Instance.ZombieDetailDic.ContainsKey(unitId), $"zombie {unitId} has not been won");
        team.UnitIds[place] = unitId;
        if (Game.MainHUD.Exists())
            Game.MainHUD.Team.RefreshTeam(team);
    }

    [Verb("note whom the dogs have called")]
    private static void NoteCalls()
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        s_Called.Clear();
        foreach (var zombie in world.Query().All(typeof(DogConvene), typeof(ActionTrend)).ToArray())
            s_Called[zombie] = world.Get<ActionTrend>(zombie).Value;
        Drive.Expect(s_Called.Count > 0, "no dog has called anybody");
    }

    /// <summary>
    /// Noted zombies that still head for where a dog called them, though no dog has called them since: a call that no
    /// order has outlived has either been carried out or given up.
    /// </summary>
    [Condition("{count} or more noted zombies still obey their call")]
    private static bool StillObey(int count)
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        int obeying = s_Called.Count(call =>
            world.TryGet(call.Key, out ActionTrend order)
            && order.Value == call.Value
            && !world.Has<DogConvene>(call.Key)
            && !world.Has<Dead>(call.Key)
        );
        Drive.Observed = $"{obeying} of {s_Called.Count} obey";
        return obeying >= count;
    }
}

/// <summary>Wordings for the weapons and skills that units choose by themselves.</summary>
internal static class ChoicePhrases
{
    [Condition("a soldier has his machete in hand")]
    private static bool SoldierWithBlade()
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        return world
            .Query()
            .All(typeof(SoldierWeaponSwitch), typeof(LinkWeaponData))
            .None(typeof(Dead))
            .ToArray()
            .Any(soldier => world.Has<MacheteData>(world.Get<LinkWeaponData>(soldier).WeaponEntity));
    }

    [Condition("the singer sings a skill she has drawn")]
    private static bool SingerSingsDrawnSkill()
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        return world
            .Query()
            .All(typeof(FemaleSinger))
            .ToArray()
            .Any(singer =>
                world.Get<FemaleSinger>(singer)
                    is {
                        Behavior: >= FemaleSingerBehavior.StartDancing and <= FemaleSingerBehavior.MicBoomerang,
                        LogicStatus: LogicStatus.Running,
                    }
            );
    }
}
