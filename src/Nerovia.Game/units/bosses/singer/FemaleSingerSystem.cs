namespace Nerovia;

/// <summary>
/// The singer and her stage: hits on the stage reach her, her hit points and team stand on the stage, she falls to her low
/// stage once, her audience heals her, and every few seconds of fighting she begins one of her four skills. What the skills
/// and props then do is in the other half of this class.
/// </summary>
[InStage<UnitTurnStage>(Order = 40), Switchable, NeedsMap]
public sealed partial class FemaleSingerSystem : BattleSystem
{
    /// <summary>At or below this share of her hit points she is low, for good.</summary>
    private const float LowBlood = 0.35f;

    /// <summary>Every this many skills her audience heals a tenth of her hit points.</summary>
    private const int SkillsPerHeal = 6;
    private const float HealShare = 0.1f;

    /// <summary>Seconds of fighting between two skills, and of each skill.</summary>
    private const float NormalAttackSeconds = 5;
    private const float SkillSeconds = 4;
    private const float FinaleSeconds = 5;

    /// <summary>The show meter: each skill adds its points, and the finale comes when it is full.</summary>
    private const float ShowPerSkill = 10;
    private const float FullShow = 50;

    private const float DanceRadius = 8;
    private const float WaveRadius = 6;
    private const float WaveAtk = 25;
    private const float WavePush = 2;
    private const float WaveRingFrames = 1;
    private const float BeamLength = 10;
    private const float BeamAtk = 50;
    private const float MicSpeed = 5;
    private const float MicAtk = 5;

    private static readonly Vector2 s_MicPivot = new(0.5f, 0.5f);
    private static readonly Vector3 s_DanceOffset = new(0, 0.5f, -10);

    /// <summary>The projectile of her microphone and of her stage's stars, before it is drawn.</summary>
    private readonly Archetype m_MicBoomerangEntityArchetype = Sprites.Archetype.With(
        typeof(SpeedData),
        typeof(TeamId)
    );

    private static readonly Sound s_DanceSound = new("event:/Sound/Sound_SingerDance");
    private static readonly Sound s_WaveSound = new("event:/Sound/Sound_SingerWave");
    private static readonly Sound s_MicSound = new("event:/Sound/Sound_SingerMic");
    private static readonly Sound s_FinaleSound = new("event:/Sound/Sound_SingerFinale");

    /// <summary>The frame's draws for her skills: the system's stream moves on once a frame, this copy once a singer.</summary>
    private Xorshift m_SkillDraws;

    /// <summary>How many singers have fought so far this frame.</summary>
    private int m_Fighting;

    /// <summary>The draw of this frame for the first fighting singer.</summary>
    internal uint FrameDraw => m_FrameDraw;

    private uint m_FrameDraw;

    protected override void OnUpdate()
    {
        // In a pause nothing of hers moves on.
        if (DeltaTime <= 0)
            return;
        m_FrameDraw = Random.Advance();
        m_SkillDraws = new Xorshift { State = m_FrameDraw };
        m_Fighting = 0;
        Run(nameof(FemaleSingerStageJob));
        Run(nameof(DamageChangeJob));
        Run(nameof(SyncMusicStage));
        Run(nameof(AudienceSupportJob));
        Run(nameof(FemaleSingerUnitJob));
        Run(nameof(AtkHelpCreateJob));
        Run(nameof(HelpAttackingJob));
        Run(nameof(FireStarTrackJob));
        Run(nameof(FireStarFailedResult));
        Run(nameof(AtkHelpFinishJob));
        Run(nameof(StartDancingJob));
        Run(nameof(SoundWaveJob));
        Run(nameof(MicBoomerangCreateJob));
        Run(nameof(MicBoomerangMoveJob));
        Run(nameof(MicBoomerangTrackJob));
        Run(nameof(MicBoomerangFailedResult));
        Run(nameof(FinalesFunkelnJob));
    }

    [Job, None(typeof(AudienceSupportState), typeof(DestroyTag), typeof(Dead))]
    private void FemaleSingerStageJob(Entity singer, ref FemaleSinger state, in HPData health)
    {
        if (
            state.Stage != FemaleSingerStage.NormalBloodStage
            || health.Hp.CurrentValue / health.Hp.OriginalValue > LowBlood
        )
            return;
        state.Stage = FemaleSingerStage.LowBloodStage;
        Commands.Add<FemaleSingerLowBlood>(singer);
        Commands.Add<AudienceSupportState>(singer);
    }

    /// <summary>A stage without hit points takes her with it; every hit on it reaches her, without push or miss.</summary>
    [Job, All(typeof(FemaleSinger)), None(typeof(DestroyTag), typeof(Dead))]
    private void DamageChangeJob(Entity singer, in MusicStage stage, ref UnitData unit, ref HPData health)
    {
        if (TryGet(stage.Stage, out HPData stageHealth) && stageHealth.Hp.CurrentValue <= 0)
        {
            health.Hp.CurrentValue = 0;
            Commands.Add(singer, new Dead());
            unit.SwitchAnim(UnitAnimType.Dead);
            if (TryGetBuffer<LinkedEntityGroup>(stage.Stage, out var children))
            {
                foreach (var child in children)
                    Commands.Destroy(child.Value);
            }
        }
        if (!TryGetBuffer<DamageEvent>(stage.Stage, out var hits))
            return;
        foreach (var hit in hits)
            Commands.Append(singer, hit with { RepulseForce = 0, MissProbability = 0 });
    }

    [Job, All(typeof(FemaleSinger)), None(typeof(Dead))]
    private void SyncMusicStage(Entity singer, in MusicStage stage)
    {
        if (TryGet(singer, out HPData health))
            Commands.Add(stage.Stage, health);
        if (TryGet(singer, out TeamId team))
            Commands.Add(stage.Stage, team);
    }

    [Job, All(typeof(AudienceSupportState), typeof(FemaleSingerLowBlood), typeof(AudienceSupport))]
    private static void AudienceSupportJob(ref FemaleSinger state, ref HPData health)
    {
        if (state.SkillReleaseTime < SkillsPerHeal)
            return;
        state.SkillReleaseTime = 0;
        health.Hp.CurrentValue += HealShare * health.Hp.OriginalValue;
    }

    /// <summary>
    /// Her next skill other than the finale, one of three alike, from a draw of the frame and her place among the singers,
    /// so that two singers on one stage need not sing the same.
    /// </summary>
    internal static FemaleSingerBehavior DrawSkill(uint draw, int index)
    {
        uint state = Xorshift.Step(draw + (uint)index);
        return FemaleSingerBehavior.StartDancing + (int)(((ulong)state * 3) >> 32);
    }

    /// <summary>
    /// Her behaviour moves on while she fights. Without a target she holds still, but a skill that is running still ends
    /// on time, so that a dance or a wave never outlasts her fight.
    /// </summary>
    [Job, All(typeof(UnitData)), None(typeof(Dead))]
    private void FemaleSingerUnitJob(Entity singer, ref FemaleSinger state, in Translation position, in TeamId team)
    {
        bool fighting = TryGet(singer, out AttackAction attack);
        // Each fighting singer takes the frame's next draw, whether or not she chooses a skill now.
        uint draw = fighting ? m_SkillDraws.NextUInt() : 0;
        // Her place is counted among those who fight this frame, in the order they take their draws.
        int place = fighting ? m_Fighting++ : 0;
        bool ending = state.Behavior != FemaleSingerBehavior.NormalAttack && state.LogicStatus == LogicStatus.Running;
        if (!fighting && !ending)
            return;
        state.StatusTime += DeltaTime;
        if (state.Behavior == FemaleSingerBehavior.NormalAttack)
        {
            if (state.StatusTime <= NormalAttackSeconds)
                return;
            state.StatusTime = 0;
            if (state.ShowValue >= FullShow)
                (state.Behavior, state.ShowValue) = (FemaleSingerBehavior.FinalesFunkeln, 0);
            else
                state.Behavior = DrawSkill(draw, place);
            state.LogicStatus = LogicStatus.Wait;
            return;
        }
        if (state.Behavior > FemaleSingerBehavior.FinalesFunkeln)
            return;
        switch (state.LogicStatus)
        {
            case LogicStatus.Finish:
                (state.Behavior, state.StatusTime) = (FemaleSingerBehavior.NormalAttack, 0);
                break;
            case LogicStatus.Wait:
                Begin(singer, ref state, position.Value, team, attack.Target);
                state.LogicStatus = LogicStatus.Running;
                break;
            case LogicStatus.Running:
                End(singer, ref state);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state.LogicStatus, "not a phase of a behaviour");
        }
    }

    private void Begin(Entity singer, ref FemaleSinger state, Vector3 at, TeamId team, Entity target)
    {
        state.SkillReleaseTime++;
        if (state.Behavior != FemaleSingerBehavior.FinalesFunkeln)
            state.ShowValue += ShowPerSkill;
        switch (state.Behavior)
        {
            case FemaleSingerBehavior.StartDancing:
                Commands.Add(singer, new FemaleSingerDancing(singer, DanceRadius));
                Commands.Add(singer, new Dizziness(SkillSeconds, singer));
                World.RequestParticle(
                    new CreateParticleEvent(SpriteSheetParticleValue.IdolDancing, s_DanceOffset, singer)
                    {
                        LifeTime = SkillSeconds,
                    }
                );
                s_DanceSound.Play();
                break;
            case FemaleSingerBehavior.CircularSoundWave:
                Commands.Add(
                    singer,
                    new FemaleSingerSoundWave(singer, WaveRadius, WaveAtk, WavePush, 0, WaveRingFrames, 0)
                );
                Commands.Add(singer, new Dizziness(SkillSeconds, singer));
                s_WaveSound.Play();
                break;
            case FemaleSingerBehavior.MicBoomerang:
                ThrowMic(singer, at, team, target);
                s_MicSound.Play();
                break;
            case FemaleSingerBehavior.FinalesFunkeln:
                Commands.Add(singer, new FemaleSingerFinalesFunkeln(singer, BeamLength, BeamAtk, 0, 0, 0));
                Commands.Add(singer, new Dizziness(FinaleSeconds, singer));
                s_FinaleSound.Play();
                break;
        }
    }

    private void ThrowMic(Entity singer, Vector3 at, TeamId team, Entity target)
    {
        var mic = Commands.Create(m_MicBoomerangEntityArchetype);
        Commands.Set(mic, new Translation(at));
        Commands.Set(mic, team);
        Commands.Set(mic, new SpeedData(MicSpeed, at));
        if (TryGet(singer, out SingerMicLook look))
            Commands.Set<SpriteUv>(mic, look.Drawing);
        Commands.Set(mic, new SpritePivot(s_MicPivot));
        Commands.Add(
            mic,
            new MicBoomerang
            {
                TrackTarget = singer,
                AttackTarget = target,
                CreatorPos = at,
                Atk = MicAtk,
            }
        );
    }

    private void End(Entity singer, ref FemaleSinger state)
    {
        float length = state.Behavior == FemaleSingerBehavior.FinalesFunkeln ? FinaleSeconds : SkillSeconds;
        if (state.StatusTime <= length)
            return;
        switch (state.Behavior)
        {
            case FemaleSingerBehavior.StartDancing:
                Commands.Remove<FemaleSingerDancing>(singer);
                break;
            case FemaleSingerBehavior.CircularSoundWave:
                Commands.Remove<FemaleSingerSoundWave>(singer);
                break;
            case FemaleSingerBehavior.FinalesFunkeln:
                Commands.Remove<FemaleSingerFinalesFunkeln>(singer);
                break;
        }
        state.LogicStatus = LogicStatus.Finish;
    }
}
