/*
 * Makes one gallery page per level, named after its asset. Prepare sets up the goal component and
 * user data once, and Show then builds a battle world for each page, stops the fighting, loads the
 * level's scene and adds a camera and rulers fitted to the path-finding grid.
 */
namespace Nerovia.Tools;

/// <summary>Every level from above, as its battle begins, with rulers for placing things by their coordinates.</summary>
internal sealed class LevelSection : GallerySection
{
    private const int RulerStep = 5;
    private const float Margin = 1;

    public override void Prepare()
    {
        new Node(nameof(GoalComponent)).Add<GoalComponent>();
        UserData.Instance.Activate();
    }

    public override IEnumerable<GalleryPage> Pages() =>
        Assets
            .LoadAll<LevelDataConfig>()
            .Select(level => new GalleryPage($"levels/{level.AssetName}", () => Show(level)));

    private static void Show(LevelDataConfig level)
    {
        BattleWorld.Create();
        BattleWorld.SetFighting(false);
        Scenes.Load(level.Scene);
        // Endless waves count down on the HUD, which a picture has not got.
        foreach (var spawner in Scenes.FindAll<EndLessUnitSpawnObject>())
            spawner.Enabled = false;
        // Read only after the world is created and the scene loaded, because Battle.Current must
        // exist by now.
        var area = Battle.Current!.PathFindingGrid.Area;
        var view = new Node("View") { Position = area.Center.WithZ() };
        // Half the height to be seen, from whichever side is tighter: an area 20 wide and 10 high
        // at aspect 0.5 needs max(10, 40) / 2 + 1 = 21.
        view.Add<Camera>().Size = Math.Max(area.Height, area.Width / Screen.Aspect) / 2 + Margin;
        for (int x = 0; x < area.Width; x += RulerStep)
            Label(x, new Vector2(x, -Margin / 2));
        // Starts one step up, as the loop above has already labelled 0.
        for (int y = RulerStep; y < area.Height; y += RulerStep)
            Label(y, new Vector2(Margin / 2, y));

        void Label(int number, Vector2 position) =>
            new Node("Ruler", view) { Position = position.WithZ() }.Add<WorldText>(text =>
                (text.Value, text.FontSize, text.Layer, text.Outline) = ($"{number}", 0.9f, DrawLayer.Overlay, 0.1f)
            );
    }
}
