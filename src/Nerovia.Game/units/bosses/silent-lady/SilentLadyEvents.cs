namespace Nerovia;

/// <summary>Enters a node that has opened into the sub-goal of its grade.</summary>
public record struct SilentAddToGoal(Entity NodeEntity, NodeGrade NodeGrade) : IEvent
{
    public const string SGoal = "3808dfa4-b944-4955-8b66-af79894609ef";
    public const string AGoal = "7ad8359d-a775-4f14-8a9e-d1c90feb872d";
    public const string BcGoal = "38462e85-16dd-45a1-b0d3-0a443b4ed909";

    public static string GetGoalId(NodeGrade grade) =>
        grade switch
        {
            NodeGrade.S => SGoal,
            NodeGrade.A => AGoal,
            NodeGrade.B or NodeGrade.C => BcGoal,
            _ => "",
        };

    public readonly void Action() => Game.Goal.AddToGoal(GetGoalId(NodeGrade), NodeEntity);
}

/// <summary>Gives a node its hit points as strong as the level's enemies are.</summary>
public record struct NodeModelCheck(float Hp, Entity NodeEntity) : IEvent
{
    public readonly void Action()
    {
        if (World.Default is not { } world || !world.Has<HPData>(NodeEntity))
            return;
        float hp = Hp * LevelSystem.TurnEnemyHpUp * LevelSystem.TurnLevelChapterAddition;
        world.Get<HPData>(NodeEntity) = new HPData(hp);
    }
}

/// <summary>Shows one of the Silent Lady's effect objects at a spot for some seconds.</summary>
public record struct CreateEffect(Vector3 TargetPos, int EffectId, float WaitTime) : IEvent
{
    public const int SilentDomain = 1;
    public const int RulingGlow = 2;

    public static string GetEffectKey(int effectId) =>
        effectId == RulingGlow ? "Effect/rulingGlow" : "Effect/silentDomain";

    public readonly void Action()
    {
        var (position, seconds) = (TargetPos, WaitTime);
        Assets
            .LoadAsync<Template>(GetEffectKey(EffectId))
            .Then(effect =>
            {
                var shown = effect.Instantiate(null, node => node.Position = position);
                Utility.Coroutine.DelaySecondMethod(seconds, () => shown.Destroy()).Start();
            });
    }
}

/// <summary>What the Silent Lady's skills do to the player's controls: slots and skill buttons sealed, energy stopped.</summary>
public record struct DoMainTheadThing(SilentLadySkill SilentLadySkill, Vector3 position) : IEvent
{
    private const int TeamSlots = 6;
    private const float SilenceSeconds = 5;
    private const float CaptureSeconds = 7;
    private const float StagnationSeconds = 3;

    public readonly void Action()
    {
        switch (SilentLadySkill)
        {
            case SilentLadySkill.AreaSilent:
                AreaSilentSkill();
                break;
            case SilentLadySkill.AbilityCapture:
                AbilityCaptureSkill();
                break;
            case SilentLadySkill.EnergyStagnation:
                EnergyStagnationSkill();
                break;
        }
    }

    /// <summary>Two of the slots that hold a unit go black; all are back after five seconds.</summary>
    public readonly void AreaSilentSkill()
    {
        var free = FreeSlots();
        if (free.Count >= 3)
        {
            var first = free.GetRandom();
            free.Remove(first);
            free = [first, free.GetRandom()];
        }
        free.ForEach(slot => slot.SetSealState(true));
        Utility.Coroutine.DelaySecondMethod(SilenceSeconds, () => Game.MainHUD.ResetTeamSlotSealState()).Start();
    }

    /// <summary>One equipped skill button locks for seven seconds.</summary>
    public readonly void AbilityCaptureSkill()
    {
        var hud = Game.MainHUD;
        var skills = UserData.Instance.EquipCharacterSkill;
        List<CharacterSkillButton> buttons = [];
        if (skills.SkillA != EquipCharacterSkill.None)
            buttons.Add(hud.SkillA);
        if (skills.SkillB != EquipCharacterSkill.None)
            buttons.Add(hud.SkillB);
        if (buttons.Count == 0)
            return;
        var button = buttons.GetRandom();
        button.SetSealState(true);
        Utility.Coroutine.DelaySecondMethod(CaptureSeconds, () => button.SetSealState(false)).Start();
    }

    /// <summary>Every slot and both buttons lock and the energy stops, for three seconds.</summary>
    public readonly void EnergyStagnationSkill()
    {
        var hud = Game.MainHUD;
        hud.SetSkillSeal(true);
        FreeSlots().ForEach(slot => slot.SetSealState(true));
        UserData.Instance.EnergyIncreasePerSecond = 0;
        Utility
            .Coroutine.DelaySecondMethod(
                StagnationSeconds,
                () =>
                {
                    Game.MainHUD.ResetTeamSlotSealState();
                    Game.MainHUD.SetSkillSeal(false);
                    UserData.Instance.Update();
                }
            )
            .Start();
    }

    private static List<UnitSlot> FreeSlots()
    {
        List<UnitSlot> free = [];
        for (int i = 0; i < TeamSlots; i++)
        {
            if (Game.MainHUD.GetTeamSlot(i) is { } slot && slot.UnitId != Team.EmptySlot && !slot.GetSealState())
                free.Add(slot);
        }
        return free;
    }
}
