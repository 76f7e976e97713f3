namespace Nerovia;

/// <summary>The zombie has been picked for a delivery.</summary>
public struct StartReadyDeliveryState;

/// <summary>The zombie is marked and held. The mark is the creator of the stun, which tells that stun from any other.</summary>
public record struct FinishReadyDeliveryState(Entity Mark);

/// <summary>The zombie is fading out, and will then stand at the end point.</summary>
public record struct StartDeliveryData(float DeliveryTime, Vector3 EndPoint, float CurrentTime = 0);

/// <summary>It runs after the buffs, so that a stun which ends in the frame of the hold does not take the hold with it.</summary>
[InStage<BeforeDamageStage>(Order = 10), After<BuffUpdateSystemGroup>]
public sealed class DeliverySystem : BattleSystem
{
    private const float MarkSeconds = 5;

    /// <summary>Holds the player's zombies nearest to a point, and returns them.</summary>
    public List<Entity> LockElite(Vector3 center, DeliveryPara para)
    {
        var elite = World
            .GetSystem<CharacterSkillSystem>()
            .GetZombiesInRange(center, para.Radius)
            .Take(para.DeliveryNumber)
            .ToList();
        elite.ForEach(World.Add<StartReadyDeliveryState>);
        return elite;
    }

    public void UnLockDeliveryElite(List<Entity> eliteList)
    {
        var changes = new CommandBuffer(World);
        eliteList.ForEach(zombie => Free(changes, zombie));
        changes.Playback();
    }

    public void DeliveryElite(List<Entity> eliteList, float needTime, Vector3 endPoint) =>
        eliteList.ForEach(zombie => World.Add(zombie, new StartDeliveryData(needTime, endPoint)));

    [Job, All(typeof(StartReadyDeliveryState), typeof(Translation)), None(typeof(FinishReadyDeliveryState))]
    private void Hold(Entity zombie)
    {
        var mark = Commands.CreateParticle(
            new(SpriteSheetParticleValue.FriendMark, EffectOffset.Underfoot, zombie) { LifeTime = MarkSeconds }
        );
        World.Stun(zombie, new Dizziness(SwarmMath.Infinity, mark));
        Commands.Add(zombie, new FinishReadyDeliveryState(mark));
    }

    [Job, All(typeof(FinishReadyDeliveryState))]
    private void Carry(
        Entity zombie,
        ref StartDeliveryData delivery,
        ref SpriteColor color,
        ref Translation position,
        ref PathFollow follow,
        DynamicBuffer<PathPos> path
    )
    {
        if ((delivery.CurrentTime += DeltaTime) < delivery.DeliveryTime)
        {
            color.Value = new Vector4(1 - delivery.CurrentTime / delivery.DeliveryTime);
            return;
        }
        (position.Value, color.Value) = (delivery.EndPoint.XY().WithDepth(), Vector4.One);
        path.Clear();
        (follow.StartFollow, follow.PathNodeIndex) = (false, PathFollow.NoNode);
        ForgetPlans(zombie);
        Free(Commands, zombie);
    }

    private void ForgetPlans(Entity zombie)
    {
        Commands.Remove<ObeyActionState>(zombie);
        if (Has<ObeyEvaluate>(zombie))
            Get<ObeyEvaluate>(zombie).Score = 0;
        if (TryGet(zombie, out AttackEvaluate attack))
            Get<AttackEvaluate>(zombie) = attack with { Score = 0, Target = Entity.Null };
    }

    /// <summary>A zombie that something else has rooted stays rooted.</summary>
    private void Free(CommandBuffer commands, Entity zombie)
    {
        if (
            !World.IsRooted(zombie)
            || TryGet(zombie, out FinishReadyDeliveryState hold) && Get<Dizziness>(zombie).Creator == hold.Mark
        )
            commands.Remove<Dizziness>(zombie);
        commands.Remove<StartReadyDeliveryState>(zombie);
        commands.Remove<FinishReadyDeliveryState>(zombie);
        commands.Remove<StartDeliveryData>(zombie);
        if (World.GetOrDefault<ActionHub>(zombie).CurrentActionComponentType is { } action)
            commands.EndAction(World, zombie, action);
        commands.NextAction<AttackAction, IdleAction>(zombie);
    }
}
