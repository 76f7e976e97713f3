namespace Nerovia;

/// <summary>Fades the unit out. It fools only the player: targeting and damage ignore it.</summary>
/// <param name="CurrentTime">Seconds since the fade began.</param>
public record struct Stealth(Entity Creator, float Time, float CurrentTime = 0) : IBuffData;

public record struct StealthState(float OriginalAlpha);

/// <summary>The unit's own logic fades it back in after a stealth.</summary>
public struct CustomStealthEndLogic;

public sealed class StealthBuffSystem : BuffSystem<Stealth, StealthState, SpriteColor>
{
    private const float FadeSeconds = 0.5f;

    protected override StealthState Apply(Entity entity, in Stealth buff, ref SpriteColor color) => new(color.Value.W);

    protected override void Undo(Entity entity, in StealthState state, ref SpriteColor color)
    {
        if (!Has<CustomStealthEndLogic>(entity))
            color.Value.W = state.OriginalAlpha;
    }

    [Job]
    private void Fade(ref Stealth stealth, ref SpriteColor color)
    {
        stealth.CurrentTime += DeltaTime;
        color.Value.W *= MathF.Max(0, 1 - stealth.CurrentTime / FadeSeconds);
    }
}

/// <summary>The unit's own hits may miss.</summary>
public record struct Blinding(Entity Creator, float Time, float MissProbability) : IBuffData;

public record struct BlindingState(Entity Effect);

public sealed class BlindingBuffSystem : BuffSystem<Blinding, BlindingState, BoneData>
{
    private static readonly Vector3 s_HeadToEyes = new(0, -0.5f, -0.01f);

    protected override BlindingState Apply(Entity entity, in Blinding buff, ref BoneData bones) =>
        new(Commands.CreateParticle(new(SpriteSheetParticleValue.Blinding, bones.HeadPos + s_HeadToEyes, entity)));

    protected override void Undo(Entity entity, in BlindingState state, ref BoneData bones) =>
        NextFrame.Destroy(state.Effect);
}

/// <summary>A stun: the unit neither moves nor attacks. One without end roots a unit; give others by <see cref="Stuns.Stun"/>.</summary>
public record struct Dizziness(float Time, Entity Creator = default) : IBuffData;

public sealed class DizzinessBuffSystem : BuffSystem<Dizziness>
{
    protected override string OnlyJob => nameof(StandStill);

    [ParallelJob, All(typeof(Dizziness))]
    private static void StandStill(ref UnitData unit) => unit.SwitchAnim(UnitAnimType.Idle);
}

public static class Stuns
{
    public static bool IsRooted(this World world, Entity unit) =>
        world.TryGet(unit, out Dizziness stun) && stun.Time == SwarmMath.Infinity;

    /// <summary>Stuns a unit at the end of the frame, unless it is rooted: the end of this stun would set it free.</summary>
    public static void Stun(this World world, Entity unit, Dizziness stun)
    {
        if (!world.IsRooted(unit))
            world.Commands.Add(unit, stun);
    }
}
