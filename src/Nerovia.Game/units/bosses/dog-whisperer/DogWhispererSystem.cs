namespace Nerovia;

/// <summary>
/// The dog whisperer and his pack: the count of his dogs, the cool-downs of his skills, the five dogs that he calls at
/// each step that his hit points fall, and the skills themselves. Corpses do none of it.
/// </summary>
[InStage<UnitTurnStage>(Order = 30), Switchable, NeedsMap]
public sealed partial class DogWhispererSystem : BattleSystem
{
    /// <summary>How far his hit points fall, as a share of the full ones, between two calls for dogs.</summary>
    public const float SummonStep = 0.15f;
    private const int DogsPerSummon = 5;

    private static readonly Vector3 s_Above = new(0, 0, 2);

    private readonly List<Entity> m_DogEnhancementEntitiesQueue = [];
    private Query m_DogEntityQuery = null!;

    /// <summary>Every living dog of this frame, of any team, in entity order.</summary>
    public List<DogImprint> GenerativeDogList { get; } = new(1000);

    /// <summary>His calls for dogs, which the main thread spawns.</summary>
    private SwarmEvent<DogWhispererGenerativeDog> OnGenerativeDogEvents { get; set; } = null!;

    protected override void OnCreate()
    {
        OnGenerativeDogEvents = new();
        m_DogEntityQuery = World.Query().All(typeof(DogSign), typeof(LocalToWorld)).None(typeof(DestroyTag));
    }

    protected override void OnUpdate()
    {
        GenerativeDogList.Clear();
        m_DogEnhancementEntitiesQueue.Clear();
        // In a pause nothing of theirs moves on: no cool-down, no call, no leap.
        if (DeltaTime <= 0)
            return;
        GenerativeDogList.EnsureCapacity(m_DogEntityQuery.Count);
        Run(nameof(DogCountJob));
        Run(nameof(DogWhispererUseSkillJob));
        Run(nameof(DogWhispererHpCheckJob));
        Run(nameof(DogFlyingJob));
        Run(nameof(DogFlyingMoveJob));
        Run(nameof(DogTornadoJob));
        Run(nameof(DogEnhancementJob));
        Run(nameof(DogBoneMoveJob));
        Run(nameof(DogEnhancementInitJob));
        Run(nameof(DogEnhancementMoveJob));
        Run(nameof(DogWhispererAngerCheckJob));
        Run(nameof(DogWhispererAngerJob));
        Run(nameof(DogCommonUseSkillJob));
        Run(nameof(CommonDogFlyingJob));
        Run(nameof(CommonDogFlyingMoveJob));
        Run(nameof(CommonDogTornadoJob));
    }

    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogCountJob(Entity dog, in DogSign sign, in LocalToWorld place)
    {
        if (Has<DogEnhancement>(dog))
            m_DogEnhancementEntitiesQueue.Add(dog);
        GenerativeDogList.Add(new DogImprint(dog, place, sign.Grade));
    }

    /// <summary>His cool-downs run whatever his team; on the static team none of his skills starts.</summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogWhispererUseSkillJob(Entity boss, ref DogWhisperer whisperer, in TeamId team)
    {
        float passed = DeltaTime;
        Cool(ref whisperer.DogFlying, passed);
        Cool(ref whisperer.DogTornado, passed);
        Cool(ref whisperer.DogEnhancement, passed);
        Cool(ref whisperer.Anger, passed);
        if (team.Value == Constant.StaticTeamId)
            return;
        StartSkills(boss, ref whisperer.DogFlying, ref whisperer.DogTornado);
    }

    private static void Cool(ref DogWhispererSkillData skill, float passed)
    {
        if (skill.IsCooling)
            skill.AddWaitTime(passed);
    }

    /// <summary>A ready leap and a ready tornado both start, in the same frame if need be.</summary>
    private void StartSkills(Entity caster, ref DogWhispererSkillData flying, ref DogWhispererSkillData tornado)
    {
        if (flying.IsCanUse)
        {
            (flying.IsCanUse, flying.IsUsingState) = (false, true);
            Commands.Add<DogFlying>(caster);
        }
        if (tornado.IsCanUse)
        {
            (tornado.IsCanUse, tornado.IsUsingState) = (false, true);
            Commands.Add<DogTornado>(caster);
        }
    }

    /// <summary>Each time his hit points reach the next step down, five dogs come running to one spot beside him.</summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogWhispererHpCheckJob(
        ref DogWhisperer whisperer,
        in TeamId team,
        in HPData health,
        in LocalToWorld place,
        ref Xorshift random
    )
    {
        var hp = health.Hp;
        if (!(hp.CurrentValue >= 0 && hp.CurrentValue / hp.OriginalValue <= whisperer.ResidualHp))
            return;
        var grid = Battle.PathFindingGrid;
        var at = place.Position;
        var cell = grid.GetXY(at);
        at += new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
        at = grid.MakePosInCell(at, cell);
        World.RequestParticle(SpriteSheetParticleValue.DogMan_summonDog_appear, at + s_Above);
        var call = new DogWhispererGenerativeDog(random, team.Value, at);
        for (int i = 0; i < DogsPerSummon; i++)
            OnGenerativeDogEvents.Enqueue(call);
        whisperer.ResidualHp -= SummonStep;
    }
}
