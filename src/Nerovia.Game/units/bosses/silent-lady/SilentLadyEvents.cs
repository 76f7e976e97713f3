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

    public readonly void Action(World world) => Game.Goal.AddToGoal(GetGoalId(NodeGrade), NodeEntity);
}

/// <summary>Gives a node its hit points as strong as the level's enemies are.</summary>
public record struct NodeModelCheck(float Hp, Entity NodeEntity) : IEvent
{
    public readonly void Action(World world)
    {
        if (!world.Has<HPData>(NodeEntity))
            return;
        var strength = world.Resource<Battle>().Strength;
        float hp = Hp * strength.TurnEnemyHpUp * strength.TurnLevelChapterAddition;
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

    public readonly void Action(World world)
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

/// <summary>What the silent lady does to the HUD, by the skill that does it.</summary>
public enum SilentLadySkill
{
    None,
    AreaSilent,
    AbilityCapture,
    BarrierProjection,
    RulingGlow,
    EnergyStagnation,
}

/// <summary>The silent lady's seals of the HUD.</summary>
/// <param name="position">Where she cast it; the HUD does not need it.</param>
public readonly record struct DoMainTheadThing(SilentLadySkill SilentLadySkill, Vector3 position) : IEvent
{
    public void Action(World world)
    {
        var seals = world.GetSystem<BossSealSystem>();
        switch (SilentLadySkill)
        {
            case SilentLadySkill.AreaSilent:
                seals.SealUnits(BossSealSystem.ShortSeal);
                break;
            case SilentLadySkill.AbilityCapture:
                seals.SealSkill();
                break;
            case SilentLadySkill.EnergyStagnation:
                seals.StagnateEnergy();
                break;
        }
    }
}
