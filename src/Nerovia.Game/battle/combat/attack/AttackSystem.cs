namespace Nerovia;

/// <summary>Carries out the attack action: chase the target, and once it is in reach and in sight, strike at intervals.</summary>
[InStage<ActStage>(Order = 30), NeedsMap, Switchable]
public sealed class AttackSystem : BattleSystem
{
    /// <summary>A target this close is struck even through a wall.</summary>
    private const float TouchingDistance = 0.5f;

    /// <summary>A chaser aims anew at a moving target from this node of its path on.</summary>
    internal const int ReaimNode = 2;

    /// <summary>Where a blow shows, in the attacker's frame.</summary>
    internal static readonly Vector3 BlowOffset = new(-0.4f, 0.1f, -0.01f);

    private static readonly Sound s_Punch = new("event:/Sound/Sound_Punch");
    private static readonly Sound s_Chomp = new("event:/Sound/Sound_Chomp");

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    /// <summary>The hit that a unit deals with its hands or a melee weapon.</summary>
    public static DamageEvent Blow(World world, Entity attacker, in AttackData attack, Vector3 from) =>
        new(
            attacker,
            from,
            attack.Atk,
            attack.LeechLife,
            attack.AttackRepulseForce,
            world.GetOrDefault<Blinding>(attacker).MissProbability
        );

    /// <summary>
    /// Of its target a unit reads the team, the place and what the target is made of, which no job changes, and of its
    /// weapon the rounds left; so it shares its batches with the turning that follows it.
    /// </summary>
    [ParallelJob, ReadsOthers(typeof(TeamId), typeof(LocalToWorld), typeof(GunData))]
    [None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void AttackJob(
        Entity entity,
        in Translation position,
        ref UnitData unit,
        ref AttackData attack,
        ref AttackAction action,
        ref PathFollow follow,
        ref AttackEvaluate evaluate
    )
    {
        action.IsAttack = false;
        if (DeltaTime <= 0)
            return;
        action.AttackAnimTime -= DeltaTime;

        var self = new Attacker(
            Grid,
            entity,
            position.Value,
            ref unit,
            ref attack,
            ref action,
            ref follow,
            ref evaluate
        );
        if (!TryKeepTarget(self, out var target))
        {
            Commands.NextAction<AttackAction, IdleAction>(entity);
            return;
        }

        action.FocusTime += DeltaTime;
        action.RelativePosition = target - position.Value;
        if (action.AttackStatus == AttackStatus.None)
        {
            self.StartChase();
            attack.SetWantToAttack(action.Target);
        }
        if (action.AttackStatus == AttackStatus.MoveToTarget)
            Chase(self, target);
        else
            Fight(self);
    }

    [ParallelJob, ReadsOthers(typeof(LocalToWorld)), None(typeof(Dead))]
    private void AttackLookAt(in AttackAction action, in LocalToWorld matrix, ref NonUniformScale scale)
    {
        if (action.AttackStatus != AttackStatus.AttackTarget || !TryGet(action.Target, out LocalToWorld target))
            return;
        // A fighter mostly faces the same way as in the frame before, and the scale is read on other cores.
        var facing = MoveSystem.ComputeLookAt(matrix.Position, target.Position);
        if (Write.Differ(scale.Value, facing))
            scale.Value = facing;
    }

    /// <summary>Where the target is; false when it is no longer one.</summary>
    /// <remarks>
    /// The place comes back through a reference, not as a nullable value: that was written in pieces and read back
    /// whole, which the processor cannot forward from its stores, and every attacker waited for it.
    /// </remarks>
    private bool TryKeepTarget(in Attacker self, out Vector3 position)
    {
        position = default;
        var target = self.Action.Target;
        if (target.IsNull || Has<Dead>(target) || TargetFilter.IsHidden(World, target))
        {
            self.Follow.StartFollow = false;
            self.Follow.PathNodeIndex = PathFollow.NoNode;
            return false;
        }
        if (TryGet(target, out TeamId theirs) && TryGet(self.Entity, out TeamId ours))
        {
            if (!EvaluateSystem.IsAgainst(ours.Value, theirs.Value))
                return false;
        }
        if (TryGet(target, out LocalToWorld matrix))
        {
            position = matrix.Position;
            return true;
        }
        self.Attack.ReadyStrike();
        return false;
    }

    private void Chase(in Attacker self, Vector3 target)
    {
        ref var action = ref self.Action;
        float distance = self.Distance;
        if (
            distance <= self.Attack.AttackDistance
            && (distance < TouchingDistance || Battle.CanSeeSomeOne(self.Position, target))
        )
        {
            self.Follow.StartFollow = false;
            action.AttackStatus = AttackStatus.AttackTarget;
            return;
        }

        var ownCell = self.Cell;
        var targetCell = Grid.GetXY(target);
        if (JudgeSwitchToNewTarget(self) is { } other)
        {
            var otherCell = Grid.GetXY(other);
            if (otherCell == ownCell)
                self.Follow.EndWorldPos = other;
            else
                action.ForceUpdatePathFinding = otherCell != targetCell;
            return;
        }
        if (targetCell == ownCell)
        {
            self.Follow.EndWorldPos = target;
            return;
        }

        bool reaims = action.UpdatePos && self.Follow.PathNodeIndex <= ReaimNode && targetCell != action.Pos;
        if (reaims)
            action.Pos = targetCell;
        if (reaims || action.ForceUpdatePathFinding || self.Follow.PathNodeIndex == PathFollow.NoNode)
            RequestPath(self, target);
        action.ForceUpdatePathFinding = false;
    }

    private void Fight(in Attacker self)
    {
        self.Attack.CurrentAttackTime += DeltaTime;
        if (self.Action.AttackAnimTime > 0)
            return;
        if (self.Distance > self.Attack.AttackDistance)
        {
            self.StartChase();
            return;
        }
        if (Has<LockHp>(self.Action.Target) && JudgeSwitchToNewTarget(self) is not null)
            return;
        if (self.Attack.CurrentAttackTime >= self.Attack.AttackInterval)
            Strike(self);
    }

    private void Strike(in Attacker self)
    {
        self.Action.AttackAnimTime = self.Attack.AttackInterval;
        self.Action.IsAttack = true;
        self.Attack.CurrentAttackTime = 0;
        self.Attack.LastTarget = self.Action.Target;

        if (!TryGet(self.Entity, out LinkWeaponData link))
            StrikeBareHanded(self);
        else if (TryGet(link.WeaponEntity, out GunData gun) && gun.RemainBulletCount < 1)
            return;
        else
            Commands.Add<UseWeapon>(link.WeaponEntity);
        self.Unit.SwitchAnim(UnitAnimType.Attack);
    }

    private void StrikeBareHanded(in Attacker self)
    {
        Commands.Append(self.Action.Target, Blow(World, self.Entity, self.Attack, self.Position));
        var (effect, sound) =
            self.Unit.UnitType == UnitType.Human
                ? (SpriteSheetParticleValue.HumenFighting, s_Punch)
                : (SpriteSheetParticleValue.ZombieBitting, s_Chomp);
        World.RequestParticle(effect, BlowOffset, self.Entity);
        sound.Play();
    }

    /// <summary>
    /// A unit takes its evaluation's other choice once at any distance, and from then on only one that is in reach.
    /// Returns where the new target is, or null when the unit keeps the old one.
    /// </summary>
    private Vector3? JudgeSwitchToNewTarget(in Attacker self)
    {
        ref var choice = ref self.Evaluate;
        if (choice.Target == self.Action.Target || !TryGet(choice.Target, out LocalToWorld target))
            return null;
        if (
            choice.ChangeTargetCount > 0
            && Vector3.Distance(self.Position, target.Position) > self.Attack.AttackDistance
        )
            return null;
        self.Action = choice.GetAction();
        choice.ChangeTargetCount++;
        RequestPath(self, target.Position);
        return target.Position;
    }

    private void RequestPath(in Attacker self, Vector3 target) =>
        Commands.Add(
            self.Entity,
            new PathFindingParams
            {
                StartPos = self.Cell,
                EndPos = self.Action.Pos,
                EndWorldPos = target,
                Target = self.Action.Target,
            }
        );

    /// <summary>One attacking unit's components, to be handed from step to step.</summary>
    private readonly ref struct Attacker(
        Grid<GridNode> grid,
        Entity entity,
        Vector3 position,
        ref UnitData unit,
        ref AttackData attack,
        ref AttackAction action,
        ref PathFollow follow,
        ref AttackEvaluate evaluate
    )
    {
        public readonly Entity Entity = entity;
        public readonly Vector3 Position = position;
        public readonly ref UnitData Unit = ref unit;
        public readonly ref AttackData Attack = ref attack;
        public readonly ref AttackAction Action = ref action;
        public readonly ref PathFollow Follow = ref follow;
        public readonly ref AttackEvaluate Evaluate = ref evaluate;

        public Int2 Cell => grid.ValidateGridPosition(grid.GetXY(Position));

        /// <summary>To the target, in the plane.</summary>
        public float Distance => PlaneMath.Length(Action.RelativePosition.XY());

        public void StartChase()
        {
            Follow.StartFollow = true;
            Action.AttackStatus = AttackStatus.MoveToTarget;
            Unit.SwitchAnim(UnitAnimType.Move);
        }
    }
}
