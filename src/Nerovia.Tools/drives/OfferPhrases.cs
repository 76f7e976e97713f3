namespace Nerovia.Tools;

/// <summary>Phrases that bring what the player taps at or follows under the HUD: its column of timed offers, its panels.</summary>
internal static class OfferPhrases
{
    /// <summary>The sign nearest to the column that the camera can bring under it.</summary>
    [Verb("bring a sign under the offers")]
    private static void BringSign() =>
        BringNearest(
            Game.CenterControl.Map.LevelScene.SignDictionary.Values.Select(sign => sign.BodyRect.Center),
            "no sign can be brought under the offers"
        );

    /// <summary>The living enemy nearest to the column that the camera can bring under it.</summary>
    [Verb("bring an enemy under the offers")]
    private static void BringEnemy()
    {
        var world = World.Default ?? throw new DriveFailure("no level is loaded");
        var enemies = world.Query().All(typeof(HumanData), typeof(LocalToWorld)).None(typeof(Dead)).ToArray();
        BringNearest(
            enemies.Select(enemy => world.Get<LocalToWorld>(enemy).Position.XY()),
            "no enemy can be brought under the offers"
        );
    }

    /// <summary>The boss whose bar the HUD shows, under the middle of a widget, as near as the map lets the camera go.</summary>
    [Verb("bring the boss under {target}")]
    private static void BringBoss(Target target)
    {
        Drive.Expect(target.Shown.Any(), $"{target.Path} is not shown");
        BringBossTo(Stage.ScreenArea(target.Shown.First()).Center);
    }

    private static void BringBossTo(Vector2 spot)
    {
        var boss = World.Default!.Get<LocalToWorld>(Boss()).Position.XY();
        SpawnQuad.Instance.CameraTarget.KillTweens();
        SpawnQuad.Instance.CameraTarget.Position = CameraFor(boss, spot).WithZ();
        Drive.Step(2);
    }

    /// <summary>Whether an arrow at the edge of the free part of the screen points at the boss.</summary>
    [Condition("the boss is pointed at")]
    private static bool BossIsPointedAt() => BossArrow() is not null;

    /// <summary>Where the boss stood before he was last set down elsewhere.</summary>
    private static readonly RuntimeLocal<Vector3?> s_BossWasAt = new(() => null);

    /// <summary>Sets the boss down at a point of his map, as if he had walked there.</summary>
    [Verb("put the boss at {world}")]
    private static void PutBoss(Vector2 world)
    {
        s_BossWasAt.Value = World.Default!.Get<Translation>(Boss()).Value;
        World.Default!.Set(Boss(), new Translation(world.WithDepth()));
        Drive.Step(2);
    }

    [Verb("put the boss back")]
    private static void PutBossBack()
    {
        Drive.Expect(s_BossWasAt.Value is not null, "the boss has not been moved");
        World.Default!.Set(Boss(), new Translation(s_BossWasAt.Value!.Value));
        s_BossWasAt.Value = null;
        Drive.Step(2);
    }

    /// <summary>Taps the name over the boss's bar on the HUD, which brings him into view.</summary>
    [Verb("tap the boss's name")]
    private static void TapName()
    {
        var bar = Game.MainHUD.HeroHpHUDRoot.Children.FirstOrDefault(node => node.Get<EntityHpBar>()?.Value == Boss());
        Drive.Expect(bar is not null, "the boss has no bar");
        Hand.Click(bar!.Require<HpBar>().Name.Node.ScreenRect().Center);
    }

    /// <summary>Whether the boss stands in the part of the screen that the HUD leaves free.</summary>
    [Condition("the boss is in view")]
    private static bool BossIsInView()
    {
        var boss = Camera.Main!.WorldToScreen(World.Default!.Get<LocalToWorld>(Boss()).Position.XY());
        var free = Game.MainHUD.FreeArea();
        Drive.Observed = $"the boss stands at {boss} on the screen, and the free part is {free.Min} to {free.Max}";
        return free.Contains(boss);
    }

    private static GoalIndicator? BossArrow()
    {
        var boss = Boss();
        return Game
            .MainHUD.Missions.GoalIndicatorRoot.Children.Select(node => node.Get<GoalIndicator>())
            .FirstOrDefault(arrow => arrow is not null && arrow.Value.Entity == boss && arrow.CanvasGroup.Alpha > 0);
    }

    private static Entity Boss() =>
        Game.MainHUD.HeroHpHUDRoot.Children.Select(node => node.Get<EntityHpBar>())
            .FirstOrDefault(bar => bar is not null && World.Default!.Has<LocalToWorld>(bar.Value))
            ?.Value
        ?? throw new DriveFailure("no boss has a bar on the HUD");

    private static void BringNearest(IEnumerable<Vector2> places, string failure)
    {
        var reachable = places
            .Where(place => CanReach(CameraFor(place)))
            .OrderBy(place => Vector2.Distance(CameraFor(place), Camera.Main!.Center))
            .ToList();
        Drive.Expect(reachable.Count > 0, failure);
        BringUnder(reachable[0]);
    }

    /// <summary>Where the camera must look for the world point to lie under the middle of the column's first offer.</summary>
    private static Vector2 CameraFor(Vector2 world) => CameraFor(world, Spot());

    /// <summary>Where the camera must look for the world point to lie under the point of the screen.</summary>
    private static Vector2 CameraFor(Vector2 world, Vector2 screen)
    {
        var camera = Camera.Main!;
        return world - (camera.ScreenToWorld(screen) - camera.Center);
    }

    /// <summary>Whether the camera can look there, or near enough for the point to stay under the offer.</summary>
    private static bool CanReach(Vector2 center)
    {
        var camera = Camera.Main!;
        if (!camera.ConfinerEnabled || camera.Confiner is not { } confiner)
            return true;
        var slack = Vector2.Max(confiner.Size / 2 - camera.HalfExtents, Vector2.Zero);
        var reached = Vector2.Clamp(center, confiner.Center - slack, confiner.Center + slack);
        float worldPerPixel = camera.Size / Screen.Center.Y;
        var leeway = Game.MainHUD.RightTip.Node.Children[0].ScreenRect().Size * worldPerPixel * 0.4f;
        var miss = Vector2.Abs(reached - center);
        return miss.X <= leeway.X && miss.Y <= leeway.Y;
    }

    /// <summary>Moves the camera so that the world point lies under the middle of the column's first offer.</summary>
    private static void BringUnder(Vector2 world)
    {
        SpawnQuad.Instance.CameraTarget.KillTweens();
        SpawnQuad.Instance.CameraTarget.Position = CameraFor(world).WithZ();
        Drive.Step(2);
    }

    private static Vector2 Spot()
    {
        var column = Game.MainHUD.RightTip;
        Drive.Expect(column.Node.Children.Count > 0, "no offer is in the column");
        return column.InPlace(column.Node.Children[0].ScreenRect()).Center;
    }
}
