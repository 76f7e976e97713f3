/*
 * Measures how much a crowded game frame costs beyond the bare drawing of its quads. Play fills a
 * battle world, warms it up, times the preparing of frames without presenting them, then freezes
 * the last draw list into a single mesh. Rounds of the live game and of that mesh follow in turn,
 * and their best times give the ratio. The mesh is made from the list, so the warm-up must come
 * before the freezing.
 */
using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>A screen full of walking units on ground full of blood, against the same quads with no game behind them.</summary>
internal sealed class DrawBench : Bench
{
    private const int Units = 5000;
    private const float ViewSize = 40;
    private const int WarmUpFrames = 300;
    private const int Rounds = 6;
    private const int FramesPerRound = 15;

    protected override void Run() => Drive.Run(Options with { Window = true }, Play);

    private void Play()
    {
        Drive.SkipBoot();
        var camera = new Node("Camera").Add<Camera>(added => added.Size = ViewSize);
        Fill(BattleWorld.Create(), camera.ViewRect);

        var list = new DrawList();
        for (int i = 0; i < WarmUpFrames; i++)
            Prepare();
        Measure("prepare", WarmUpFrames, Prepare);
        // Four vertices make a quad, so 20,000 vertices are 5,000 quads.
        Report("quads", list.Vertices.Length / 4);
        Report("drawCalls", list.Batches.Length);

        var plain = Freeze(list, camera);
        Drive.Window!.Present();
        // The two take turns, so that other load on the machine falls on both.
        var rounds = Enumerable.Range(0, Rounds).Select(_ => (Game: TimeGame(), Plain: TimePlain(plain))).ToList();
        // Other load only ever adds time, so the fastest round is the least disturbed; the two
        // minimums may come from different rounds.
        double frameMs = rounds.Min(round => round.Game);
        double plainMs = rounds.Min(round => round.Plain);
        Report("frameMs", frameMs);
        Report("plainMs", plainMs);
        Report("frameRatio", frameMs / plainMs);

        void Prepare()
        {
            Drive.Step();
            Frame.Draw(list);
        }
    }

    private static void Fill(World world, Rect view)
    {
        // The fixed seed gives each run the same crowd, which keeps runs comparable.
        var random = new Xorshift(1);
        var looks = ReadOnlySpriteData.Animators.Where(animator => animator.Name.StartsWith("zombie_")).ToList();
        var archetype = Sprites.Archetype.With(typeof(SpriteTransform));
        for (int i = 0; i < Units; i++)
        {
            var unit = world.Create(archetype);
            var position = random.NextVector2(view.Min + Vector2.One, view.Max - Vector2.One);
            world.Set(unit, new Translation(position.WithDepth()));
            world.Set(unit, new NonUniformScale(new Vector3(random.NextBool() ? 1 : -1, 1, 1)));
            // The looks repeat in order: with three of them, units 0, 3 and 6 share the first.
            SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(world, unit, looks[i % looks.Count]);
            world.Simulation.PlayAnim(unit, (int)UnitAnimType.Move, random.NextFloat(1, 2));
            // An even share for each unit, so that the spawns together ask for no more than
            // MaxParticle.
            world.SpawnBlood(position, BloodHandler.MaxParticle / Units);
        }
    }

    /// <summary>The picture as one ready-made mesh, hidden for now.</summary>
    private static MeshRenderer Freeze(DrawList picture, Camera camera)
    {
        var node = new Node("Plain") { Active = false };
        var mesh = node.Add<MeshRenderer>();
        mesh.Texture = ReadOnlySpriteData.SpriteSheetDatabase.Atlas.Texture;
        // The list holds screen positions, but the mesh stands in the world, so each vertex goes
        // back through the same camera.
        mesh.Vertices =
        [
            .. picture.Vertices.ToArray().Select(v => v with { Position = camera.ScreenToWorld(v.Position) }),
        ];
        mesh.QuadCount = mesh.Vertices.Length / 4;
        return mesh;
    }

    private static double TimeGame() => TimeFrames(() => Drive.Step());

    /// <summary>
    /// Hides the game's sprites and blood while the mesh shows, then puts them back for the next
    /// game round. The world is not stepped here, so the game's frame includes its step and this
    /// one does not.
    /// </summary>
    private static double TimePlain(MeshRenderer mesh)
    {
        var sprites = WorldDrawing.SortedSprites;
        var blood = World.Default!.GetSystem<ProxyParticleSystem>().BloodHandler!;
        (WorldDrawing.SortedSprites, blood.Enabled, mesh.Node.Active) = (null, false, true);
        // The window does not paint the same picture twice.
        double milliseconds = TimeFrames(() => mesh.Node.Position += Vector3.UnitX * 0.001f);
        (WorldDrawing.SortedSprites, blood.Enabled, mesh.Node.Active) = (sprites, true, false);
        return milliseconds;
    }

    /// <summary>
    /// Mean milliseconds a frame over one round, counting both the advance and the presenting.
    /// </summary>
    private static double TimeFrames(Action advance)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerRound; i++)
        {
            advance();
            Drive.Window!.Present();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
    }
}
