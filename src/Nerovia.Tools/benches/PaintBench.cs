/*
 * Times the redraw of a window in stages, each adding to the scene of the one before. Run fills a
 * map and measures frames over it alone, then scatters blood quads and sprites inside the camera's
 * view and measures again, and last times Frame.Draw into a list with no call to Present. Pan is
 * the step that both windowed measures repeat.
 */
namespace Nerovia.Tools;

/// <summary>The cost of a frame in the real window: the largest map, fully stained, under five thousand sprites.</summary>
internal sealed class PaintBench : Bench
{
    private const int Sprites = 5000;
    private const int Stains = 15000;
    private const int Frames = 200;

    private static readonly Int2 s_MapSize = new(256, 128);

    protected override void Run() =>
        Drive.Run(
            Options with
            {
                Window = true,
            },
            () =>
            {
                Drive.SkipBoot();
                var camera = new Node("Camera") { Position = ((Vector2)s_MapSize / 2).WithZ() }.Add<Camera>(made => made.Size = 15);
                var grass = new Tile { Surface = "grass" };
                new Node("Map").Add<TileMap>().Fill(s_MapSize, _ => grass);
                Drive.Window!.Present();
                Measure("map", Frames, () => Pan(camera));

                // Stains and sprites come after the map's measure, so that its figure holds
                // neither. Both are spread over the camera's view, not the whole map, so that they
                // add to what is painted.
                AddStains(camera.ViewRect);
                AddCrowd(camera.ViewRect);
                Drive.Window.Present();
                Measure("crowd", Frames, () => Pan(camera));

                var list = new DrawList();
                Frame.Draw(list);
                Measure("crowdList", Frames, () => Frame.Draw(list));
                Report("drawCalls", list.Batches.Length);
            }
        );

    /// <summary>A picture that has not changed would not be painted.</summary>
    private static void Pan(Camera camera)
    {
        camera.ShakeOffset.X += 0.001f;
        Drive.Window!.Present();
    }

    private static void AddCrowd(Rect view)
    {
        var body = Art.GetSprite("zombie_shambler");
        for (int i = 0; i < Sprites; i++)
            new Node("Zombie") { Position = Scatter(view, i).WithZ() }.Add<SpriteRenderer>(made => (made.Sprite, made.SortByY) = (body, true));
    }

    private static void AddStains(Rect view)
    {
        Vector2[] corners = [new(0, 0), new(0.15f, 0), new(0.15f, 0.15f), new(0, 0.15f)];
        var mesh = new Node("Stains").Add<MeshRenderer>();
        mesh.QuadCount = Stains;
        // Four vertices make a quad: i / 4 picks its place and i % 4 its corner, so vertices 4 to
        // 7 are the corners of stain 1, a square of 0.15 a side.
        mesh.Vertices = [.. Enumerable.Range(0, Stains * 4).Select(i => new Vertex(Scatter(view, i / 4) + corners[i % 4], default, Vertex.Pack(Palette.Blood)))];
    }

    private static Vector2 Scatter(Rect view, int i) => view.Min + view.Size * new Vector2(Maths.Noise(i, 0), Maths.Noise(i, 1));
}
