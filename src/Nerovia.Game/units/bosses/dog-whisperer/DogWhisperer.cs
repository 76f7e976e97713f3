namespace Nerovia;

/// <summary>
/// The cool-down of one skill of the dog whisperer or of an enhanced dog. Cooling, it gathers seconds; ready, it fires at
/// its next check; running, it waits for its skill to end.
/// </summary>
/// <param name="CurrentWaitTime">Seconds gathered towards <paramref name="ColdDown"/>.</param>
/// <param name="IsCanUse">Ready: it fires at its next check.</param>
/// <param name="IsUsingState">Running: its cool-down stands still.</param>
public record struct DogWhispererSkillData(float ColdDown, float CurrentWaitTime, bool IsCanUse, bool IsUsingState)
{
    /// <summary>Neither ready nor running.</summary>
    public readonly bool IsCooling => !IsCanUse && !IsUsingState;

    /// <summary>Gathers seconds; at the cool-down it is ready, and what went past is dropped.</summary>
    public void AddWaitTime(in float value)
    {
        CurrentWaitTime += value;
        if (ColdDown <= CurrentWaitTime)
            (CurrentWaitTime, IsCanUse) = (0, true);
    }

    public void SetSkillUseState(bool isCanUse) => IsCanUse = isCanUse;
}

/// <summary>The dog whisperer: the cool-downs of his four skills, and where his next call for dogs comes.</summary>
public struct DogWhisperer
{
    public DogWhispererSkillData DogFlying;
    public DogWhispererSkillData DogTornado;
    public DogWhispererSkillData DogEnhancement;
    public DogWhispererSkillData Anger;

    /// <summary>The share of his full hit points at or below which he calls five more dogs; it falls by a step each time.</summary>
    public float ResidualHp;
}

public sealed class DogWhispererLogicVariable : UnitLogicVariable<DogWhisperer>;

public sealed class DogSIgnLogicVariable : UnitLogicVariable<DogSign>;

/// <summary>A living dog of this frame, as its master counts it.</summary>
/// <param name="Pos">Its world matrix when it was counted.</param>
public readonly record struct DogImprint(Entity Dog, LocalToWorld Pos, int Grade);

/// <summary>A leap or a tornado of its bearer is carried out in the next frame.</summary>
public struct DogFlying;

/// <inheritdoc cref="DogFlying"/>
public struct DogTornado;

/// <summary>A leap in the air at a zombie.</summary>
/// <param name="Speed">World units a second.</param>
public record struct DogFlyingMove(Entity Target, float Speed);

/// <summary>On the chosen dog for one frame: whom its master was fighting, and where he stood.</summary>
public record struct DogEnhancementInit(Entity AtkTarget, Vector3 Pos);

/// <summary>The enhanced dog on its way to the point where it bites.</summary>
/// <param name="AtkTarget">Whom the bite is for, or nobody.</param>
/// <param name="Pos">The point whose cell the dog must reach.</param>
/// <param name="Speed">Of its run there, world units a second.</param>
/// <param name="Direction">Of its run there, on the ground.</param>
public record struct DogEnhancementMove(Entity AtkTarget, Vector3 Pos, float Speed, Vector3 Direction);

/// <summary>A bone thrown to a dog, and its seconds in the air.</summary>
public record struct DogBoneMove(Entity DogEntity, float CurrentTime);

/// <summary>The dog whisperer is angry: first he gathers himself, then he rages.</summary>
/// <param name="ContinueTime">Seconds of rage left.</param>
/// <param name="PreparationTime">Seconds before the rage takes hold.</param>
/// <param name="IsReady">The rage has taken hold.</param>
/// <param name="BasicAtk">His base attack before the anger, given back when it ends.</param>
public record struct DogWhispererAnger(float ContinueTime, float PreparationTime, bool IsReady, int BasicAtk);

/// <summary>The leap and the tornado that an enhanced dog has learnt from its bite on.</summary>
public struct DogCommonUseSkill(DogWhispererSkillData dogFlying, DogWhispererSkillData dogTornado)
{
    public DogWhispererSkillData DogFlying = dogFlying;
    public DogWhispererSkillData DogTornado = dogTornado;
}

/// <summary>A call for one dog, spawned on the main thread.</summary>
/// <param name="Random">The stream that picks the dog's kind; the five dogs of a call share it.</param>
/// <param name="TeamId">The team of the master who called, which the dog joins.</param>
public readonly record struct DogWhispererGenerativeDog(Xorshift Random, int TeamId, Vector3 Pos) : IEvent
{
    /// <summary>The rare hound, of which a level gets at most three.</summary>
    public const int HoundId = 69;
    public const int MastiffId = 63;
    public const int MongrelId = 62;
    private const int MostHounds = 3;
    private const float HoundOdds = 0.15f;
    private const float MastiffOdds = 0.5f;
    private const float WithoutHounds = 0.85f;
    private const float MastiffOddsWithoutHounds = 0.35f;

    public void Action(World world)
    {
        var spawned = Game.Goal.SpawnCount;
        int hounds = spawned.GetValueOrDefault(HoundId);
        var random = Random;
        float draw = random.NextFloat();
        int unit;
        if (hounds < MostHounds)
        {
            unit =
                draw < HoundOdds ? HoundId
                : draw < MastiffOdds ? MastiffId
                : MongrelId;
            if (unit == HoundId)
                spawned[HoundId] = hounds + 1;
        }
        else
            unit = draw * WithoutHounds < MastiffOddsWithoutHounds ? MastiffId : MongrelId;
        CenterControlComponent.SpawnUnitEntity(world, TeamId, unit, Pos);
    }
}
