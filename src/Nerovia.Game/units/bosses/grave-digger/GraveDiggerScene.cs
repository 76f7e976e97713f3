namespace Nerovia;

/// <summary>The names of his figure's animations, by what it plays.</summary>
public static class GraveDiggerAnimations
{
    public const string Idle = "Idle";

    public static string Of(GraveDiggerAnimType anim) =>
        anim switch
        {
            GraveDiggerAnimType.ArmSweeping => "1",
            GraveDiggerAnimType.Clap_In => "2",
            GraveDiggerAnimType.Clap_Out => "2_1",
            GraveDiggerAnimType.CallZombie => "3",
            GraveDiggerAnimType.Roar_In => "4",
            GraveDiggerAnimType.Roar_Out => "4_1",
            _ => Idle,
        };
}

/// <summary>Ties his unit to the one that takes his hits, and to the figure that shows him.</summary>
public sealed class GraveDiggerHelpAuthoring : Authoring, IContentChecked
{
    public required Node GraveDiggerDamageAvator;
    public required Node AnimGo;

    void IContentChecked.Check(ContentCheck check)
    {
        check.Require(this, GraveDiggerDamageAvator.Get<DeployUnit>() is not null, "his avatar needs a DeployUnit");
        check.Require(
            this,
            AnimGo.Get<GraveDiggerEntityFollowPuppetRecord>() is not null,
            "his figure needs its record"
        );
    }

    protected override void Convert(Entity entity, World world)
    {
        world.Add(entity, new GraveDiggerDamageAvatar(Conversion.EntityOf(GraveDiggerDamageAvator)));
        world.GetSystem<GraveDiggerUnitSystem>().Figure = AnimGo;
    }
}

/// <summary>
/// His figure: it keeps pace with the battle clock, stands still in a pause, and lets a skill's last movement end
/// before it idles again.
/// </summary>
public sealed class GraveDiggerEntityFollowPuppetRecord : Behaviour
{
    /// <summary>Where the roar comes from: a child of the figure named after the joint that carries it.</summary>
    public required Node mouth;
    public EntityFollowPuppet? leftHand;
    public EntityFollowPuppet? rightHand;
    public required Rig m_GraveDiggerAnim;

    private bool m_IdleWaits;

    /// <summary>The animation that the figure shows.</summary>
    public string Animation => m_GraveDiggerAnim.Animation;

    /// <summary>Plays an animation on his only track, the first; only Idle loops.</summary>
    public void Play(GraveDiggerAnimType anim)
    {
        string name = GraveDiggerAnimations.Of(anim);
        bool idle = name == GraveDiggerAnimations.Idle;
        string shown = m_GraveDiggerAnim.Animation;
        // The machine idles one frame after the hands meet or the roar fades, which would hide that movement.
        if (idle && m_GraveDiggerAnim.IsPlaying && shown is "2_1" or "4_1")
        {
            m_IdleWaits = true;
            return;
        }
        m_IdleWaits = false;
        m_GraveDiggerAnim.Play(name, loop: idle);
    }

    protected override void OnUpdate()
    {
        m_GraveDiggerAnim.TimeScale = TimeSystem.GameTimeScale;
        if (m_IdleWaits && !m_GraveDiggerAnim.IsPlaying)
            Play(GraveDiggerAnimType.Idle);
    }
}

/// <summary>Switches his figure's animation.</summary>
public readonly record struct GraveDiggerSkelvaAnimSwitchEvent(GraveDiggerAnimType GraveDiggerAnimType) : IEvent
{
    public void Action(World world) =>
        world
            .GetSystem<GraveDiggerUnitSystem>()
            .Figure?.Get<GraveDiggerEntityFollowPuppetRecord>()
            ?.Play(GraveDiggerAnimType);
}

/// <summary>Raises one of his zombies, tinted, and dazed for its first second.</summary>
public readonly record struct CallZombieEvent(int Id, Vector2 pos, Vector4 Color) : IEvent
{
    private const float DazedSeconds = 1;
    private const float DustAbove = 0.2f;

    public void Action(World world)
    {
        var zombie = CenterControlComponent.SpawnUnitEntity(world, Constant.HumanTeamId, Id, pos.WithZ());
        world.RequestParticle(new(SpriteSheetParticleValue.Summon, new Vector3(pos.X, pos.Y + DustAbove, 0)));
        if (zombie.IsNull)
            return;
        world.Add(zombie, new Dizziness(DazedSeconds));
        world.Add(zombie, new SpriteColor(Color));
    }
}

/// <summary>The two hands of earth that rise before and behind him while he calls.</summary>
public readonly record struct CallZombieEffectEvent(Vector3 Summon1Pos, Vector3 Summon2Pos, float Duration) : IEvent
{
    public void Action(World world)
    {
        if (world.GetSystem<GraveDiggerUnitSystem>().Figure is not { } figure)
            return;
        Place("Effect/Gravedigger/Summon_FX1", figure, Summon1Pos, Duration);
        Place("Effect/Gravedigger/Summon_FX2", figure, Summon2Pos, Duration);
    }

    internal static void Place(string address, Node parent, Vector3 at, float seconds) =>
        Assets
            .InstantiateAsync(address, parent)
            .Then(effect =>
            {
                effect.LocalPosition = at;
                effect.Rotation = -parent.WorldRotation;
                effect.GetOrAdd<DelayDestroy>().Timer = seconds;
            });
}

/// <summary>The breath of the roar, from his mouth.</summary>
public readonly record struct RoarEffectEvent : IEvent
{
    private const float Seconds = 2;

    public void Action(World world)
    {
        if (world.GetSystem<GraveDiggerUnitSystem>().Figure?.Get<GraveDiggerEntityFollowPuppetRecord>() is { } record)
            CallZombieEffectEvent.Place("Effect/Gravedigger/掘墓人_FX", record.mouth, Vector3.Zero, Seconds);
    }
}
