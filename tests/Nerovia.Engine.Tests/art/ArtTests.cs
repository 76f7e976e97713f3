namespace Nerovia.Engine.Tests;

public sealed class ArtTests : EngineTest
{
    private const string Flag = """
        <svg size="10" density="1">
          <colors cloth="#ff0000"/>
          <part id="stripe"><rect width="10" height="5" fill="cloth"/></part>
          <sprite id="flag" border="1 2 3 4"><use href="#stripe"/><use href="#stripe" y="5" colors="cloth:#0000ff"/></sprite>
          <sprite id="green_flag" base="flag" colors="cloth:#00ff00"/>
          <sprite id="dot" size="8" origin="center" density="2"><circle r="2" fill="white"/></sprite>
        </svg>
        """;

    private const string Puppet = """
        type: ArtRecipes
        Rigs:
          puppet:
            Size: [20, 20]
            Joints: { body: {}, head: { On: body, At: [0, -10] } }
            Layers: [hat head]
            Parts: hat_box
            Animations: { move: { Frames: 3, Fps: 10, Keys: { body: { X: [0, 6] } } } }
        Looks:
          plain: { Rig: puppet }
          blue: { Like: plain, Colors: "felt:#0000ff" }
        Effects:
          fx_pop:
            Size: [20, 20]
            Pivot: [.5, .5]
            Frames: 2
            Layers: [{ Part: hat_box, Count: 2, Distance: [0, 8] }]
        """;

    private const string Hats = """
        <svg><colors felt="#ff0000"/><part id="hat_box"><rect x="-2" y="-2" width="4" height="4" fill="felt"/></part></svg>
        """;

    private static string CacheFolder => Path.Combine(Host.ContentRoots[0], "../.cache/art");
    private static string LayoutFolder => Path.Combine(CacheFolder, "layout");

    [Fact]
    public void SheetsPasteAndRecolourParts_AndAreMeasuredWithoutPainting()
    {
        Write("Flags.svg", Flag);
        var flag = Art.GetSprite("flag")!;
        Assert.Equal((new Vector2(10), new Vector4(1, 2, 3, 4)), (flag.Size, flag.Border));
        Assert.Equal(new Vector2(8), Art.GetSprite("dot")!.Size);
        // Only the layout is kept by then: nothing is baked.
        Assert.Empty(Directory.GetFiles(CacheFolder));

        Assert.Equal(("#ff0000ff", "#0000ffff"), (At("flag", 5, 8), At("flag", 5, 2)));
        Assert.Equal(("#00ff00ff", "#0000ffff"), (At("green_flag", 5, 8), At("green_flag", 5, 2)));
    }

    [Fact]
    public void FilteringFindsNoSeamAndNoDarkFringe()
    {
        Write("Flags.svg", Flag);
        Assert.Equal(("#ff0000ff", "#0000ffff"), (At("flag", -3.5f, 13.5f), At("flag", 13.5f, -3.5f)));
        Assert.Equal("#ffffff00", At("dot", 0.2f, 0.2f));
    }

    [Fact]
    public void LooksFollowTheirRig_AndEmittersFanOut()
    {
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        var last = Art.FindFlipbook("blue_move")!.At(5);
        Assert.Equal(new Vector2(6, 12), last.FindJoint!("head"));
        Assert.Equal(("#0000ffff", "#0000ff00"), (At(last.Name, 16, 12), At(last.Name, 10, 12)));
        Assert.Equal("#ff0000ff", At("plain", 10, 12));
        Assert.Equal(Art.GetSprite("plain")!.WorldSize, Art.GetSprite("plain_large")!.WorldSize);
        Assert.Equal(["#ff0000ff", "#ff000000", "#ff0000ff"], new[] { 4, 10, 16 }.Select(x => At("fx_pop#1", x, 10)));
    }

    [Fact]
    public void TheCacheIsUsedUntilAPartInAnotherSheetChanges()
    {
        Write("Hats.svg", Hats);
        // Of a size whose texels fill no pooled array exactly, which the file must not carry past them.
        Write("Shop.svg", """<svg size="5" origin="center"><sprite id="sign" base="hat_box"/></svg>""");
        Assert.Equal("#ff0000ff", At("sign", 2, 2));
        string file = Assert.Single(Directory.GetFiles(CacheFolder));
        File.SetLastWriteTimeUtc(file, DateTime.UnixEpoch);

        Restart();
        Assert.Equal("#ff0000ff", At("sign", 2, 2));
        Assert.Equal(DateTime.UnixEpoch, File.GetLastWriteTimeUtc(file));

        Write("Hats.svg", Hats.Replace("#ff0000", "#00ff00"));
        Assert.Equal("#00ff00ff", At("sign", 2, 2));
        Assert.NotEqual(file, Assert.Single(Directory.GetFiles(CacheFolder)));
    }

    [Fact]
    public void ADamagedCacheIsRebuilt()
    {
        Write("Flags.svg", Flag);
        byte[] pixels = Art.GetSprite("flag")!.Texture.Pixels;
        string file = Assert.Single(Directory.GetFiles(CacheFolder));
        byte[] sound = File.ReadAllBytes(file);
        byte[] flipped = [.. sound];
        flipped[sound.Length / 2] ^= 1;

        foreach (byte[] damaged in new[] { [], sound[..(sound.Length / 2)], flipped })
        {
            File.WriteAllBytes(file, damaged);
            Restart();
            Assert.Equal(pixels, Art.GetSprite("flag")!.Texture.Pixels);
            Assert.Equal(sound, File.ReadAllBytes(file));
        }
    }

    [Fact]
    public void ThreadsThatBakeAndReadTheSameBatchesAtOnce_LeaveOneSoundFileEach_AndNoOlderOne()
    {
        // Sheets of one atlas are batches of their own, each baked and kept apart.
        string Signs(int sheet, string colour) =>
            $"""
                <svg size="6" atlas="signs">
                  <sprite id="sign{sheet}"><rect width="6" height="{sheet + 1}" fill="{colour}"/></sprite>
                  <sprite id="mark{sheet}"><circle cx="3" cy="3" r="{sheet % 3 + 1}" fill="#ffffff"/></sprite>
                </svg>
                """;
        const int Sheets = 6;
        for (int sheet = 0; sheet < Sheets; sheet++)
            Write($"Signs{sheet}.svg", Signs(sheet, "#ff0000"));
        _ = Art.FindAtlas("signs")!.Texture.Pixels;
        // The art changes, so every file now on disk is an older one, which the new bakes must replace.
        for (int sheet = 0; sheet < Sheets; sheet++)
            Write($"Signs{sheet}.svg", Signs(sheet, "#00ff00"));
        Restart();
        var library = Art.Library;
        const int Threads = 12;
        using var start = new Barrier(Threads);
        Parallel.For(
            0,
            Threads,
            new ParallelOptions { MaxDegreeOfParallelism = Threads },
            thread =>
            {
                start.SignalAndWait();
                foreach (
                    var batch in library.Batches.Skip(thread % Sheets).Concat(library.Batches.Take(thread % Sheets))
                )
                    if (thread % 2 == 0)
                        library.Cache.Prepare(batch);
                    else
                        _ = library.Cache.Get(batch);
            }
        );
        string[] files = Directory.GetFiles(CacheFolder);
        Assert.Equal(Sheets, files.Length);
        Assert.All(library.Batches, batch => Assert.Contains(Path.Combine(CacheFolder, batch.BakedAs!), files));

        // What the threads left is what one thread bakes.
        Restart();
        byte[] kept = Art.FindAtlas("signs")!.Texture.Pixels;
        Assert.Equal("#00ff00ff", At("sign3", 3, 5));
        Directory.Delete(CacheFolder, recursive: true);
        Restart();
        Assert.Equal(Art.FindAtlas("signs")!.Texture.Pixels, kept);
    }

    [Fact]
    public void AKeptLayoutIsReadAtTheNextStart_UntilASourceChanges()
    {
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        Assert.Equal("#ff0000ff", At("plain", 10, 12));
        string layout = Assert.Single(Directory.GetFiles(LayoutFolder, "*.layout"));
        File.SetLastWriteTimeUtc(layout, DateTime.UnixEpoch);

        Restart();
        Assert.Equal(new Vector2(6, 12), Art.FindFlipbook("blue_move")!.At(5).FindJoint!("head"));
        Assert.Equal(("#0000ffff", "#ff0000ff"), (At("blue", 10, 12), At("plain", 11.5f, 12)));
        Assert.Equal(Art.GetSprite("plain")!.WorldSize, Art.GetSprite("plain_large")!.WorldSize);
        Assert.Equal(DateTime.UnixEpoch, File.GetLastWriteTimeUtc(layout));

        Write("Puppet", Puppet.Replace("#0000ff", "#00ff00"));
        Restart();
        Assert.Equal(("#00ff00ff", "#ff0000ff"), (At("blue", 10, 12), At("plain", 11.5f, 12)));
        Write("Hats.svg", Hats.Replace("width=\"4\"", "width=\"2\""));
        Restart();
        Assert.Equal(("#00ff00ff", "#ff000000"), (At("blue", 9, 12), At("plain", 11.5f, 12)));
    }

    [Fact]
    public void SheetsReadAheadServeTheOpeningThatFollows_AndNoLaterOne()
    {
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        Art.ReadSheetsAhead();
        Art.ReadAhead();
        Assert.Equal("#ff0000ff", At("plain", 10, 12));

        // The art is open already, so nothing takes these, and a sheet changed after them is what the next start sees.
        ReadSheetsAhead();
        Art.ReadAhead();
        Write("Hats.svg", Hats.Replace("#ff0000", "#00ff00"));
        Restart();
        Assert.Equal("#00ff00ff", At("plain", 10, 12));
    }

    [Fact]
    public void AnOpeningAheadServesWhatAsksMeanwhile_AndAChangedSheetIsSeenAfter()
    {
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        var opening = Art.OpenAhead();
        // A table that names a drawing asks while the art is still being opened: it waits rather than opening its own.
        var plain = Art.GetSprite("plain");
        Assert.Same(Opened(opening), Art.Library);
        Assert.Same(plain, Opened(opening).Sprites["plain"]);
        Assert.Same(opening, Art.OpenAhead());
        Assert.Equal("#ff0000ff", At("plain", 10, 12));

        Write("Hats.svg", Hats.Replace("#ff0000", "#00ff00"));
        Restart();
        Opened(Art.OpenAhead());
        Assert.Equal("#00ff00ff", At("plain", 10, 12));
    }

    [Fact]
    public void WhatTheFirstScreenDrewIsPaintedAsTheNextStartOpens_AndANameNoLongerDrawnIsPassedOver()
    {
        Write("Flags.svg", Flag);
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        var list = new DrawList();
        list.Sprite(Art.GetSprite("flag")!, Matrix3x2.Identity, Color.White);
        Art.NoteFirstScreen(list);
        Finished(Art.KeepFirstScreen());
        string note = Assert.Single(Directory.GetFiles(CacheFolder, "*.atlases"));
        File.WriteAllLines(note, ["gone", .. File.ReadAllLines(note)]);

        Restart();
        var library = Opened(Art.OpenAhead());
        var shown = library.Sprites["flag"].Texture;
        Assert.True(SpinWait.SpinUntil(() => shown.HasPixels, TimeSpan.FromSeconds(30)));
        Assert.False(library.Sprites["plain"].Texture.HasPixels);
        Assert.Equal("#ff0000ff", At("flag", 5, 8));
    }

    [Fact]
    public void WithoutANote_WhatTheFirstScreensTemplatesNameIsPaintedAsTheArtOpens_AndThenWhatItLeadsTo()
    {
        Write("Flags.svg", Flag);
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet);
        Write("Title", "/Badge: Badge\n");
        Write("Badge", "Image: flag\n");
        Write("Other", "Image: plain\n");

        var library = Opened(Art.OpenAhead("Title"));
        var shown = library.Sprites["flag"].Texture;
        Assert.True(SpinWait.SpinUntil(() => shown.HasPixels, TimeSpan.FromSeconds(30)));
        Assert.False(library.Sprites["plain"].Texture.HasPixels);

        // What the first screen leads to follows it, once a frame has been drawn.
        Restart();
        var next = Opened(Art.OpenAhead(["Title"], ["Other"])).Sprites["plain"].Texture;
        Frame.Draw(new DrawList());
        Assert.True(SpinWait.SpinUntil(() => next.HasPixels, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void ADamagedLayoutOrALostNameOnlyCostsTime()
    {
        Write("Flags.svg", Flag);
        byte[] pixels = Art.GetSprite("flag")!.Texture.Pixels;
        string layout = Assert.Single(Directory.GetFiles(LayoutFolder, "*.layout"));
        byte[] sound = File.ReadAllBytes(layout);
        byte[] flipped = [.. sound];
        flipped[sound.Length / 2] ^= 1;

        foreach (byte[] damaged in new[] { [], sound[..(sound.Length / 2)], flipped, sound })
        {
            File.WriteAllBytes(layout, damaged);
            // Without the names, a batch is composed again to find its file.
            File.Delete(Path.ChangeExtension(layout, ".names"));
            Restart();
            var flag = Art.GetSprite("flag")!;
            Assert.Equal(new Vector4(1, 2, 3, 4), flag.Border);
            Assert.Equal(pixels, flag.Texture.Pixels);
            Assert.Equal(sound, File.ReadAllBytes(layout));
        }
    }

    [Theory]
    [InlineData("<sprite id='a'><g></sprite>", "broken SVG")]
    [InlineData("<sprite id='a'><circel r='2'/></sprite>", "unknown element 'circel'")]
    [InlineData("<sprite id='a'><circle r='2' fil='ink'/></sprite>", "unknown attribute 'fil'")]
    [InlineData("<sprite id='a'><circle r='two'/></sprite>", "'r' takes a number")]
    [InlineData("<sprite id='a'><circle r='2' fill='puce-'/></sprite>", "unknown colour")]
    [InlineData("<sprite id='a'><circle r='2' fill='url(#sky)'/></sprite>", "'sky' is declared neither")]
    [InlineData("<sprite id='a'><path d='M0 0 x5'/></sprite>", "broken path")]
    [InlineData("<sprite id='a'><g transform='rotate 5'/></sprite>", "broken transform")]
    [InlineData("<sprite id='a'><use href='#b'/></sprite>", "no part or sprite 'b'")]
    [InlineData("<sprite id='a' base='a'/>", "made of itself")]
    [InlineData("<sprite id='a' size='0'/>", "above 0")]
    [InlineData("<sprite id='flag'/>", "is also at")]
    public void AMistakeInASheetIsReportedAtItsLine(string drawing, string message)
    {
        Write("Flags.svg", Flag);
        Write("Wrong.svg", $"<svg size='8'>\n{drawing}\n</svg>");
        AssertOnlyFault("Wrong.svg:2", message);
    }

    [Theory]
    [InlineData("Like: plain", "Like: blue", 11, "like itself")]
    [InlineData("Like: plain", "Like: plain, Parts: cape_long", 11, "no slot 'cape'")]
    [InlineData("Part: hat_box", "Part: hat_top", 13, "no part or sprite 'hat_top'")]
    [InlineData("Keys: { body", "Keys: { tail", 3, "unknown joint 'tail'")]
    public void AMistakeInARecipeIsReportedAtItsLine(string right, string wrong, int line, string message)
    {
        Write("Hats.svg", Hats);
        Write("Puppet", Puppet.Replace(right, wrong));
        Assert.Contains(ContentCheck.Run(), fault => fault.Location.Line == line && fault.Message.Contains(message));
    }

    private static void AssertOnlyFault(string place, string message)
    {
        var fault = Assert.Single(ContentCheck.Run(), fault => fault.Location.File.EndsWith(".svg"));
        Assert.EndsWith(place, fault.Location.ToString());
        Assert.Contains(message, fault.Message);
    }

    /// <summary>The colour at a point of a sprite, in logical pixels from its bottom-left corner.</summary>
    /// <summary>As a start does, but waiting for the sheets to be read.</summary>
    private static void ReadSheetsAhead() => Art.ReadSheetsAhead().Wait();

    private static void Finished(Task writing) => writing.GetAwaiter().GetResult();

    /// <summary>The art that an opening ahead gives, once it has.</summary>
    private static ArtLibrary Opened(Task opening) => ((Task<ArtLibrary>)opening).GetAwaiter().GetResult();

    private static string At(string name, float x, float y)
    {
        var sprite = Art.GetSprite(name)!;
        var texture = sprite.Texture;
        var uv = sprite.Uv.Min + sprite.Uv.Size * new Vector2(x, y) / sprite.Size;
        int texel = (int)((1 - uv.Y) * texture.Height) * texture.Width + (int)(uv.X * texture.Width);
        return "#" + Convert.ToHexStringLower(texture.Pixels, texel * Texture.BytesPerPixel, Texture.BytesPerPixel);
    }
}
