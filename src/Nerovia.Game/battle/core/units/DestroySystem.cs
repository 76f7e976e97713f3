/*
 * Carries out the end of an entity's life. CountDown handles timers, while the other jobs react to
 * DestroyTag, and LeaveEffect to Dead as well. Destruction goes through NextFrame, so the effect,
 * the wreck and the owner's link can still be worked out from the entity's own components.
 */
namespace Nerovia;

/// <summary>
/// Turns countdowns and tags into destruction. That happens at the start of the next frame, so every system of this
/// frame still sees the entity whole.
/// </summary>
[InGroup<LateSimulationSystemGroup>]
public sealed class DestroySystem : BattleSystem
{
    [ParallelJob]
    private void CountDown(Entity entity, ref SetDestroy timer)
    {
        timer.RemainTime -= DeltaTime;
        if (timer.RemainTime <= 0)
            NextFrame.Destroy(entity);
    }

    /// <summary>
    /// A dead body stays for many frames, so the effect data is removed once used; otherwise the
    /// particle would be requested again every frame.
    /// </summary>
    [Job, Any(typeof(DestroyTag), typeof(Dead))]
    private void LeaveEffect(Entity entity, in EffectOnDestroyData effect, in LocalToWorld matrix)
    {
        World.RequestParticle(effect.ParticleId, matrix.Position + effect.PositionOffset + EffectOffset.InFront);
        Commands.Remove<EffectOnDestroyData>(entity);
    }

    /// <summary>
    /// Only an entity with all of these components leaves a wreck, and none appears if BrokenId has
    /// no drawing.
    /// </summary>
    [Job]
    private void LeaveWreck(
        in DestroyTag tag,
        in BrokenData broken,
        in SpriteTransform offset,
        in SpriteColor color,
        in LocalToWorld matrix,
        in Rotation rotation,
        in NonUniformScale scale
    )
    {
        if (
            tag.JustDestroy
            || !ReadOnlySpriteData.StaticUnitSpriteUvScaleHashMap.TryGetValue(broken.BrokenId, out var drawing)
        )
            return;
        // The wreck is a new entity that copies the prop's place and look, since the prop itself
        // is destroyed.
        var wreck = Commands.Create(EntityComponent.StaticUnitEntityArchetype);
        Commands.Set<SpriteUv>(wreck, drawing);
        Commands.Set(wreck, new SpritePivot(broken.Pivot));
        Commands.Set(wreck, new Translation(matrix.Position));
        Commands.Set(wreck, rotation);
        Commands.Set(wreck, scale);
        Commands.Set(wreck, offset);
        Commands.Set(wreck, color);
    }

    [Job, All(typeof(DestroyTag))]
    private void DestroyTagged(Entity entity) => NextFrame.Destroy(entity);

    /// <summary>
    /// Without this the owner would keep a link to a weapon that no longer exists.
    /// </summary>
    [Job, All(typeof(DestroyTag))]
    private void DisarmOwner(in WeaponData weapon) => Commands.Remove<LinkWeaponData>(weapon.Parent);
}
