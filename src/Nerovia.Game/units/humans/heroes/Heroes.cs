namespace Nerovia;

/// <summary>The death of this hero has been seen to: it has had its thunder and is on its way out.</summary>
public struct HeroDyingData;

/// <summary>A fallen hero goes out in a clap of thunder, and the body goes with it.</summary>
[InStage<UnitTurnStage>(Order = 90)]
public sealed class HeroSystem : BattleSystem
{
    /// <summary>The thunder stands just in front of the body.</summary>
    private static readonly Vector3 s_InFront = new(0, 0, -0.011f);

    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    [
        Job,
        All(typeof(Dead)),
        Any(typeof(KnightThug), typeof(MetalTorrent), typeof(Guitarist), typeof(FemaleSinger)),
        None(typeof(HeroDyingData))
    ]
    private void Fall(Entity hero, in LocalToWorld place)
    {
        Commands.CreateParticle(new(SpriteSheetParticleValue.HeroDyingThunder, place.Position + s_InFront));
        Commands.Add<HeroDyingData>(hero);
        Commands.Add<DestroyTag>(hero);
    }
}
