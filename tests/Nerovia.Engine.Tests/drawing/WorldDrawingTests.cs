/*
 * Checks what a frame draws from a scene: camera placement, sprite order, tile maps, particles and
 * the release of hidden or destroyed renderers. A test builds nodes, usually from YAML, calls
 * Frame.Draw into m_List and reads the result through Corners, which yields one vertex per quad in
 * drawing order. White often serves as a label that tells which sprite a quad came from. The
 * constructor writes the tile atlas first, since the maps look their surfaces up in it by name.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Engine.Tests;

public sealed class WorldDrawingTests : EngineTest
{
    private readonly DrawList m_List = new();

    public WorldDrawingTests()
    {
        // The part after the surface's name selects a variant, an edge or a wall part; the tests
        // compare these by their place in the atlas.
        string[] tiles =
        [
            "grass_0",
            "grass_1",
            "road_0",
            "road_n",
            "road_e",
            "brick_top",
            "brick_top_n",
            "brick_face_0",
        ];
        Write(
            "Tiles.svg",
            $"""<svg size="17" atlas="tiles">{string.Concat(tiles.Select(name => $"<sprite id=\"tile_{name}\"/>"))}</svg>"""
        );
    }

    [Theory]
    [InlineData(3, 4, 8, true, 3, 4)]
    [InlineData(50, -50, 8, true, 5.5f, -12)]
    [InlineData(50, 50, 19, true, 0, 1)]
    [InlineData(50, 50, 8, false, 50, 50)]
    public void TheCameraFollowsWithinItsConfiner(float x, float y, float size, bool confined, float viewX, float viewY)
    {
        var camera = new Node("Camera").Add<Camera>();
        (camera.Size, camera.Confiner, camera.ConfinerEnabled) = (size, new Rect(-10, -20, 20, 40), confined);
        camera.Follow = new Node("Target") { Position = new(x, y, 0) };
        // Size is half the view's height, so the middle of the screen's edge at 1920 lies size
        // above the view's centre. Half the width is size * 540 / 960, or 4.5 for 8, which stops
        // the centre at 10 - 4.5 = 5.5 and -20 + 8 = -12. At size 19 the view is wider than the
        // confiner, so x is centred at 0.
        Assert.Equal(0, Vector2.Distance(new(viewX, viewY + size), camera.ScreenToWorld(new(540, 1920))), 0.001);
    }

    [Fact]
    public void CellsTakeTheirTemplatesInPatches()
    {
        var map = Make(
            $$"""
            TileMap:
              Rows: {{new string('o', 200)}}
              Legend: { "o": { Place: { Puppet: [{ tag: Oak }, { tag: Pine }], PerlinScale: 0.125 } } }
            """
        );
        string[] trees = [.. map.Children.Select(tree => tree.Tag)];
        int borders = trees.Zip(trees.Skip(1)).Count(pair => pair.First != pair.Second);
        Assert.InRange(trees.Count(tree => tree == "Oak"), 50, 150);
        // Independent picks would change at about half of the 199 neighbouring pairs, near 100; at
        // most 60 shows that neighbours tend to agree, and at least 5 that the row is not one
        // single patch.
        Assert.InRange(borders, 5, 60);
    }

    [Fact]
    public void ASecondCameraWinsWhileActive()
    {
        // The movie camera wins by its priority, and deactivating its node hands the view back
        // without a step.
        var movie = new Node("Movie").Add<Camera>(camera => camera.Priority = 1);
        var game = new Node("Game").Add<Camera>();
        Assert.Same(movie, Camera.Main);
        movie.Node.Active = false;
        Assert.Same(game, Camera.Main);
    }

    [Fact]
    public void SceneSpritesSortAmongTheBattlesByLayerThenDepthThenAge()
    {
        // Each quad carries its expected place as its mix to white.
        Make(
            """
            Camera: 10
            /Overlay: { at: [0, 0, 99], SpriteRenderer: { Sprite: white, White: 7, Layer: Overlay } }
            /First: { at: [0, 0, 0.5], SpriteRenderer: { Sprite: white, White: 4 } }
            /Second: { at: [0, 0, 0.5], SpriteRenderer: { Sprite: white, White: 5 } }
            /North: { at: [0, 9], SpriteRenderer: { Sprite: white, White: 2, SortByY: true } }
            /Stain: { at: [0, 0, -99], SpriteRenderer: { Sprite: white, White: 0, Layer: Ground } }
            /OutOfView: { at: [50, 0], SpriteRenderer: white }
            """
        );
        // Greater depths are drawn first, so the crowd's sprites fall around the scene's: 2 before
        // North, 0.7 between North and First, -1 after Second. North's own z of 0 would put it
        // after Second; SortByY takes its depth from y instead. Stain and Overlay show that the
        // layer outranks depth, and First and Second that a tie keeps the order of age.
        WorldDrawing.SortedSprites = new Crowd([(2, 1), (0.7f, 3), (-1, 6)]);
        Frame.Draw(m_List);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Corners().Select(corner => corner.White));
        Assert.Equal(1, m_List.Batches.Length);
    }

    [Fact]
    public void TheOrderFollowsMovedShownAndHiddenRenderersFromPictureToPicture()
    {
        var root = Make(
            """
            Camera: 10
            /A: { at: [0, 0, 3], SpriteRenderer: { Sprite: white, White: 1 } }
            /B: { at: [0, 0, 2], SpriteRenderer: { Sprite: white, White: 2 } }
            /C: { at: [0, 0, 1], SpriteRenderer: { Sprite: white, White: 3 } }
            /D: { at: [0, 0, 0], SpriteRenderer: { Sprite: white, White: 4 } }
            /Late: { at: [0, 0, 2], active: false, SpriteRenderer: { Sprite: white, White: 5 } }
            """
        );
        Node Child(string name) => root.Children.Single(child => child.Name == name);
        // Draws a whole new picture and returns its labels from back to front; nothing of the
        // picture before stays in the list.
        float[] Picture()
        {
            Frame.Draw(m_List);
            return [.. Corners().Select(corner => corner.White)];
        }
        Assert.Equal([1, 2, 3, 4], Picture());

        // D moves to the back, B is hidden, and Late comes in at B's depth, after the older A.
        Child("D").Position = new(0, 0, 9);
        Child("B").Active = false;
        Child("Late").Active = true;
        Assert.Equal([4, 1, 5, 3], Picture());

        // Hidden and shown again before the next picture, B has one place; Late, shown and hidden, has none.
        Child("Late").Active = false;
        Child("B").Active = true;
        Child("B").Active = false;
        Child("B").Active = true;
        Child("Late").Active = true;
        Child("Late").Active = false;
        Child("A").Position = new(0, 0, -1);
        // The depths are now D 9, B 2, C 1 and A -1.
        Assert.Equal([4, 2, 3, 1], Picture());
    }

    [Theory]
    [InlineData("node", true)]
    [InlineData("renderer", true)]
    [InlineData("none", true)]
    [InlineData("node", false)]
    public void ARendererThatIsHiddenOrDestroyedIsLetGoBeforeTheNextPicture(string hidden, bool drawn)
    {
        // A runtime that is only stepped may draw no picture again: what was painted and has gone since must not wait in
        // the order, holding its nodes, for one that may never come.
        Make("Camera: 10");
        var gone = ShownAndGone(hidden, drawn);
        // The step is what lets the renderer go, so it must come before the collection, with no
        // drawing in between.
        Step();
        GC.Collect();
        // Objects with finalizers survive the first collection, so a second one follows once those
        // have run.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    // Out of line, so that no temporary of the test's own frame keeps the renderer reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference ShownAndGone(string hidden, bool drawn)
    {
        var sign = new Node("Sign").Add<SpriteRenderer>(renderer => renderer.Sprite = Sprite.White);
        if (drawn)
            Frame.Draw(m_List);
        // Any other value, such as "none", leaves the sign shown until it is destroyed.
        if (hidden == "node")
            sign.Node.Active = false;
        else if (hidden == "renderer")
            sign.Enabled = false;
        sign.Node.Destroy();
        return new WeakReference(sign);
    }

    [Fact]
    public void TilesPickEdgesAndWallFacesAndPlaceTemplates()
    {
        var root = Make(
            """
            Camera: 10
            TileMap:
              Legend: { "#": brick, "=": road, "o": { Place: [{ tag: Tree }] } }
              Rows: |
                o##
                ==#
            """
        );
        Frame.Draw(m_List);
        // Five cells have a surface but six quads come out, because the edge road_n is laid in
        // addition to a road_0. The brick with another brick below it shows its top; the two
        // without one show their faces.
        string[] expected = ["brick_face_0", "brick_top", "road_0", "road_n", "road_0", "brick_face_0"];
        Assert.Equal(
            expected.Select(name => Art.GetSprite($"tile_{name}")!.Uv.Min),
            Corners().Select(corner => corner.Uv)
        );
        // The last row of text is y 0, so the tree's cell in the row above has its centre at (0.5,
        // 1.5), and its depth is a tenth of y.
        Assert.Equal(new Vector3(0.5f, 1.5f, 0.15f), Assert.Single(root.Children).Position);
    }

    [Fact]
    public void ALargeMapDrawsOnlyItsViewAndAnIdleFrameAllocatesNothing()
    {
        var root = Make(
            """
            /Camera: { at: [100, 60], Camera: 8 }
            /Map: { TileMap: {} }
            /Sign:
              at: [100, 60]
              SpriteRenderer: white
              Animator: { Default: Blink, States: { Blink: { Length: 1, Loop: true, Keys: { SpriteRenderer.Color: [gold, blood] } } } }
            /Dust: { ParticleEffect: { Sprite: white, Count: 5, Loop: true } }
            """
        );
        var grass = new Tile { Surface = "grass" };
        root.GetInChildren<TileMap>()!.Fill(new(256, 128), _ => grass);
        long allocated = 0;
        for (int frame = 0; frame < 3; frame++)
        {
            // The variable holds the starting count, then the difference. Only the third frame's
            // figure is left for the assertion, so the first two may still allocate while buffers
            // fill.
            allocated = GC.GetAllocatedBytesForCurrentThread();
            Step();
            Frame.Draw(m_List);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        Assert.Equal(0, allocated);
        // A size of 8 shows 9 by 16 units, so at least 144 tiles are needed; the upper bound
        // leaves room for partly visible tiles, the sign and the dust, far below the map's 32,768
        // cells.
        Assert.InRange(Corners().Count(), 9 * 16, 2 * 9 * 16);
    }

    [Theory]
    [InlineData(-100, 60)]
    [InlineData(400, 60)]
    [InlineData(100, 500)]
    public void AMapBesideTheViewDrawsNoTile(float x, float y)
    {
        var root = Make($"{{ /Camera: {{ at: [{x}, {y}], Camera: 8 }}, /Map: {{ TileMap: {{}} }} }}");
        var grass = new Tile { Surface = "grass" };
        // The map covers x 0 to 256 and y 0 to 128, and each case puts the view wholly past one of
        // its sides.
        root.GetInChildren<TileMap>()!.Fill(new(256, 128), _ => grass);
        Frame.Draw(m_List);
        Assert.Empty(Corners());
    }

    [Fact]
    public void AnEffectEndsAndCanFollowAnotherClock()
    {
        var root = Make(
            "{ Camera: 10, /Burst: { ParticleEffect: { Sprite: white, Count: 4, Lifetime: 1, Stagger: 1 } } }"
        );
        int Alive()
        {
            Frame.Draw(m_List);
            return Corners().Count();
        }
        StepSeconds(0.6f);
        // Four particles staggered over 1 s are born at 0, 0.25, 0.5 and 0.75, so three live at
        // 0.6.
        Assert.Equal(3, Alive());
        StepSeconds(2);
        Assert.Equal(0, Alive());
        // Simulate sets the effect to an age of 1.3 rather than adding to its ended clock: those
        // born at 0 and 0.25 are gone, and two remain.
        ParticleEffect.Simulate(root, 1.3f);
        Assert.Equal(2, Alive());
    }

    private IEnumerable<Vertex> Corners() => m_List.Vertices.ToArray().Where((_, i) => i % 4 == 0);

    /// <summary>
    /// Stands in for the battle's sprites, which must be listed far first. Draw gets a run of them
    /// from start up to but not including end, so scene sprites can go between runs.
    /// </summary>
    private sealed class Crowd((float Depth, float Place)[] sprites) : ISortedSprites
    {
        public int Count => sprites.Length;

        public float DepthAt(int index) => sprites[index].Depth;

        public void Draw(DrawList list, int start, int end)
        {
            foreach (var sprite in sprites[start..end])
                list.Sprite(Sprite.White, Matrix3x2.Identity, Color.White, sprite.Place);
        }
    }
}
