namespace Nerovia.Tools;

/// <summary>Wordings for the move orders that units obey, as a player sees them given and given up.</summary>
internal static class OrderPhrases
{
    /// <summary>Each zombie that a dog has called, and where to.</summary>
    private static readonly RuntimeLocal<Dictionary<Entity, Vector3>> s_Called = new(() => []);

    private static Dictionary<Entity, Vector3> Called => s_Called.Value;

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

    /// <summary>Drags a zombie's card in the open team editor, turning to its page first, wherever the roster puts it.</summary>
    [Verb("drag the card of zombie {unitId} to {goal}")]
    private static void DragCard(int unitId, Target goal)
    {
        const string Card = "DragItem";
        int place = UserData
            .Instance.ZombieDetailDic.Keys.Where(id => Databases.Units.FindUnit(id) is not null)
            .ToList()
            .IndexOf(unitId);
        Drive.Expect(place >= 0, $"zombie {unitId} has not been won");
        if (place / UnitCell.CardCount is > 0 and int page)
            Hand.Click(new Target($"Pages/{page}").Await().Position);
        // The page slides in: the card is taken once it has come to rest.
        Vector2? before = null;
        Drive.WaitUntil(() =>
        {
            var card = Stage.FindAll(Card).FirstOrDefault(card => Stage.IsShown(card) && Holds(card));
            var now = card is null ? (Vector2?)null : Stage.ScreenArea(card).Center;
            (bool still, before) = (now is not null && now == before, now);
            return still;
        });
        Hand.Drag(before!.Value, Stage.ScreenArea(goal.Await().Node).Center);

        bool Holds(Node card) => card.GetInParents<UnitProfileItem>()?.UnitDataConfig.UnitId == unitId;
    }

    [Verb("note whom the dogs have called")]
    private static void NoteCalls()
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        Called.Clear();
        foreach (var zombie in world.Query().All(typeof(DogConvene), typeof(ActionTrend)).ToArray())
            Called[zombie] = world.Get<ActionTrend>(zombie).Value;
        Drive.Expect(Called.Count > 0, "no dog has called anybody");
    }

    /// <summary>
    /// Noted zombies that still head for where a dog called them, though no dog has called them since: a call that no
    /// order has outlived has either been carried out or given up.
    /// </summary>
    [Condition("{count} or more noted zombies still obey their call")]
    private static bool StillObey(int count)
    {
        var world = World.Default ?? throw new DriveFailure("there is no battle");
        int obeying = Called.Count(call =>
            world.TryGet(call.Key, out ActionTrend order)
            && order.Value == call.Value
            && !world.Has<DogConvene>(call.Key)
            && !world.Has<Dead>(call.Key)
        );
        Drive.Observed = $"{obeying} of {Called.Count} obey";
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
