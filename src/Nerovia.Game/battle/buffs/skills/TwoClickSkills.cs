/*
 * Casts skills that need two clicks, the first to pick zombies and the second to name a
 * destination. A flag set by the first click tells OnClick which step is due and switches the aim
 * radius. The first click does not call Cast, since that would set IsHasClick and make the base
 * class ignore the second. Finish starts the cool-down, and OnRelease clears up what the first
 * click left on the map or on the zombies.
 */
namespace Nerovia;

/// <summary>The first click picks the player's zombies in a circle, and the second sends them somewhere.</summary>
public sealed class MoveToTargetPoint : SkillLogic<MoveToTargetPara>
{
    private const float FlagRadius = 0.7f;

    /// <summary>Stays behind at the destination, and removes itself.</summary>
    public required Node Flag;

    private readonly List<(Entity Zombie, Entity Ring)> m_Selection = [];

    public bool HasClickFirst { get; private set; }

    protected override float AimRadius => HasClickFirst ? FlagRadius : Para.Radius;

    protected override void OnClick(Vector3 point)
    {
        if (HasClickFirst)
            Order(point);
        else
            Select(point);
    }

    /// <summary>
    /// The rings are made without a lifetime, so they go here, whether the order was given or the
    /// skill was cancelled.
    /// </summary>
    protected override void OnRelease() => m_Selection.ForEach(picked => World.Destroy(picked.Ring));

    private void Select(Vector3 center)
    {
        // Comes before the flag is set, because the blast is sized by AimRadius, which then drops
        // from Para.Radius to 0.7.
        ShowBlast(center);
        HasClickFirst = true;
        foreach (var entry in ZombiesWithin(center, Para.Radius))
        {
            var ring = World.CreateParticle(new(SpriteSheetParticleValue.Select, EffectOffset.Underfoot, entry.Entity));
            m_Selection.Add((entry.Entity, ring));
        }
    }

    private void Order(Vector3 point)
    {
        Cast(point);
        Flag.SetParent(null);
        (Flag.Position, Flag.Active) = (point, true);
        foreach (var (zombie, _) in m_Selection)
        {
            // The selection can hold other things on the zombies' side, and this test is made at
            // the second click, so those without ObeyEvaluate get a ring but no order.
            if (World.Has<ObeyEvaluate>(zombie))
                World.Commands.Order(zombie, point);
        }
        Finish();
    }
}

/// <summary>The first click holds some of the player's zombies, and the second, if it comes in time, posts them somewhere.</summary>
public sealed class DeliverySkill : SkillLogic<DeliveryPara>
{
    /// <summary>How far they can be sent. It is drawn with a radius of 1.</summary>
    public required Node SkillIUseRange;

    private List<Entity> m_EliteEntities = [];
    private Vector3 m_StartPoint;
    private float m_CurrentTime;

    public bool IsFinishReady { get; private set; }
    public bool IsCanDelivery { get; private set; }

    protected override float AimRadius => IsFinishReady ? Para.TargetPosRadius : Para.Radius;

    private DeliverySystem DeliverySystem => World.GetSystem<DeliverySystem>();

    protected override void OnClick(Vector3 point)
    {
        if (IsFinishReady)
            Deliver(point);
        else
            Lock(point);
    }

    protected override void OnUpdate()
    {
        // Running out of time ends the skill with IsCanDelivery still false, so the release frees
        // the zombies.
        if (IsFinishReady && (m_CurrentTime += TimeSystem.DeltaTime) >= Para.WaitSelectTargetPosTime)
            Finish();
    }

    protected override void OnRelease()
    {
        // After a good second click the zombies must keep their delivery data, and DeliverySystem
        // frees them on arrival.
        if (!IsCanDelivery)
            DeliverySystem.UnLockDeliveryElite(m_EliteEntities);
    }

    private void Lock(Vector3 center)
    {
        ShowBlast(center);
        (IsFinishReady, m_StartPoint) = (true, center);
        m_EliteEntities = DeliverySystem.LockElite(center, Para);
        (SkillIUseRange.Position, SkillIUseRange.Scale) = (center, new Vector2(Para.MaxRadius));
        // With nobody to send there is no second step, yet the cool-down still starts.
        if (m_EliteEntities.Count == 0)
            Finish();
    }

    private void Deliver(Vector3 point)
    {
        // A refused point is not asked for again: the skill finishes either way.
        IsCanDelivery = CheckEndPosCanMove(point);
        if (IsCanDelivery)
        {
            Cast(point);
            DeliverySystem.DeliveryElite(m_EliteEntities, Para.DeliveryTime, point);
        }
        Finish();
    }

    private bool CheckEndPosCanMove(Vector3 endPoint)
    {
        var grid = World.Resource<Battle>().PathFindingGrid;
        // The distance runs from the centre of the first click, and exactly MaxRadius still
        // passes. IsValidate comes before At, so a cell is read only for a point the grid accepts.
        string? refusal =
            Vector3.Distance(m_StartPoint, endPoint) > Para.MaxRadius ? "[SpawnQuad.OutSkillRange]"
            : !grid.IsValidate(endPoint) ? "[SpawnQuad.0bbb663ce48799ac8c0621976e5515b7]"
            : !grid.At(endPoint).IsWalkable ? "[SpawnQuad.633e0ba6c9afa37ad55bd4383074ab8f]"
            : null;
        if (refusal is not null)
            Game.SpawnTip.Show(
                Camera.Main!.WorldToScreen(endPoint.XY()),
                refusal.Localized(),
                Constant.ColdDownTipColor
            );
        return refusal is null;
    }
}
