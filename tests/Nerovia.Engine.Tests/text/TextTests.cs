/*
 * These tests drive the text stack from the bottom up: RichText reads tags, TextLayout breaks
 * lines, and the Text component shrinks, draws and keeps its quads. Most tests of the component
 * build a small node tree from YAML with Show, fetch the part with At, then compare what Arrange
 * or Draw gives back. The garbage tests read the thread's allocated bytes before and after a
 * stretch of work, so anything made only once has to be made before the first reading. Language,
 * font style and window size are shared by the whole engine, so a test that changes them changes
 * what later drawing in it gives.
 */
namespace Nerovia.Engine.Tests;

public class TextTests : UiTest
{
    [Theory]
    [InlineData("<b>a<i>b</i></b><color=#ff0000>c</color><size=20>d", "abcd")]
    [InlineData("<NoKey>[Main.Title]", "<NoKey>[Main.Title]")]
    [InlineData("1 < 2 > 0</b><color=nope><size=-1>", "1 < 2 > 0</b><color=nope><size=-1>")]
    [InlineData("<<color=\"gold\">🧠</color>>", "<🧠>")]
    [InlineData("a\r\n\tb", "a\n b")]
    public void OnlyKnownTagsAreTakenOut(string text, string shown)
    {
        // A tag goes only if its name is known and its value can be read: a colour of "nope", a
        // size of -1 and a closing tag that nothing opened all stay as text. A carriage return is
        // dropped and a tab becomes one space.
        Assert.Equal(shown, RichText.Strip(text));
        // A line of dialogue paces its typing by this as it is shown: the plain text made 8 KB for a line of the story.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = RichText.PlainLength(text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Lengths are in UTF-16 units, so the brain in "<🧠>" counts as two and the whole as four.
        Assert.Equal(shown.Length, length);
    }

    /// <summary>
    /// A text made ahead keeps room for its words, which it would otherwise make as they are first laid out, whether they
    /// come as a string or as characters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATextWithRoomKeptLaysOutItsFirstWordsWithoutGarbage(bool asCharacters)
    {
        const string Words = "Now tap, and keep tapping. Or press and hold, and we pour.";
        var (bare, readied) = (new Node("Bare").Add<Text>(), new Node("Readied").Add<Text>());
        readied.KeepRoomFor(Words.Length);
        // The bare text goes first: it proves that the measure sees garbage at all, and it takes
        // on whatever a first layout makes once for later ones.
        Assert.True(LaidOut(bare) > 0);
        Assert.Equal(0, LaidOut(readied));
        Assert.Equal(Words, readied.PlainText);

        long LaidOut(Text text)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (asCharacters)
                text.SetValue(Words);
            else
                text.Value = Words;
            // Setting the value need not lay anything out; asking for the width does, so the
            // layout falls inside the measured stretch.
            _ = text.PreferredWidth;
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void TagsNest()
    {
        var read = new List<RichCharacter>();
        // Each closing tag brings back what held outside it: after </color> the "c" is gold again
        // but still of size 9. Outside all tags the colour is null and the size 0, meaning that
        // neither was set.
        RichText.Parse("<color=gold>a<size=9><color=blood>b</color>c</size></color>d", readTags: true, read);
        Assert.Equal(
            [(Palette.Gold, 0), (Palette.Blood, 9), (Palette.Gold, 9), (null, 0)],
            read.Select(character => (character.Color, character.Size))
        );
    }

    [Theory]
    [InlineData("more brains now", "more brains", "more brains |now")]
    [InlineData("brainsbrains", "brains", "brains|brains")]
    [InlineData("a\n\nb", "wide enough", "a||b")]
    [InlineData("我们想吃脑子", "我们想吃", "我们想吃|脑子")]
    [InlineData("我们想吃，真的", "我们想吃", "我们想|吃，真的")]
    [InlineData("我们想《吃》", "我们想吃", "我们想|《吃》")]
    [InlineData("我们想吃脑子上。", "我们想吃脑子", "我们想吃脑|子上。")]
    [InlineData("我们想吃脑子我们想吃脑子上。", "我们想吃脑子", "我们想吃脑子|我们想吃脑|子上。")]
    [InlineData("我们想吃脑子吃上。", "我们想吃脑子", "我们想吃脑子|吃上。")]
    [InlineData("我们想吃脑子上。\n好", "我们想吃脑子", "我们想吃脑|子上。|好")]
    public void LinesBreakBetweenWordsAndIdeographsInBothStyles(string text, string asWideAs, string lines)
    {
        // The width to break at is measured from a sample laid out on one endless line in the same
        // style, so the cases hold whatever the glyphs of a font measure.
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            var layout = new TextLayout();
            layout.SetText(asWideAs, readTags: true, style);
            float width = layout.Arrange(40, 1, float.PositiveInfinity).X;
            layout.SetText(text, readTags: true, style);
            layout.Arrange(40, 1, width);
            // Start and End index the source text, which works here as no case has tags. The space
            // at a break stays in the range of the line before it without counting against the
            // width, while a newline belongs to no line. A comma may not start a line nor an
            // opening bracket end one, so a neighbour moves down or the bracket does. A
            // paragraph's last line is not left with a single ideograph and its full stop: "上。"
            // pulls "子" down with it.
            Assert.Equal(lines, string.Join('|', layout.Lines.Select(line => text[line.Start..line.End])));
        }
    }

    [Fact]
    public void ItShrinksToFitRatherThanSplitAWord()
    {
        Show("/Label: { size: [250, 200], Text: { FontSize: 60, Value: Decomposition } }");
        var text = At<Text>("Label");
        Assert.Single(text.Arrange().Lines);
        // The lower bound matters as much as the upper: the word has to shrink only as far as the
        // 250 wide box asks, not to some much smaller size.
        Assert.InRange(text.Arrange().Size.X, 235, 250);
        Assert.False(text.Overflows);

        // Ideographs can break anywhere, so it is the sheer amount that cannot fit: shrinking
        // stops at MinFontSize and the rest is reported as overflow.
        text.Value = new string('脑', 10_000);
        Assert.True(text.Overflows);
        Assert.Equal(text.MinFontSize, text.Arrange().FontSize, 0.01f);
    }

    [Fact]
    public void CharactersShowInPlaceOfTheValueUntilItIsSetAgain()
    {
        Show("/Label: { size: [400, 100], Text: { Value: old } }");
        var text = At<Text>("Label");
        // The cast to char holds only for codes up to 0xFFFF, which the plain letters and digits
        // used here keep to.
        string Laid() => string.Concat(text.Arrange().Characters.Select(character => (char)character.Code));

        // The values go from eight characters to seven and back to eight, so a character left over
        // from a longer value would show up.
        foreach (string counts in new[] { "Risen 12", "Risen 9", "Risen 10" })
        {
            text.SetValue(counts);
            Assert.Equal(counts, Laid());
        }
        Assert.Equal(("Risen 10", "Risen 10"), (text.PlainText, text.Value.Value));

        // The characters set here are never laid out before the value replaces them, so the later
        // of the two calls has to win even when the earlier one is still pending.
        text.SetValue("Risen 11");
        text.Value = "Eaten";
        Assert.Equal(("Eaten", "Eaten"), (Laid(), text.Value.Value));
    }

    [Fact]
    public void TheContentCheckFindsATextThatFitsInOnlyOneLanguage()
    {
        Write(
            "Sign",
            """
            anchor: fill
            /Roomy: { Text: { en: Brains, zh: 我们想吃很多很多脑子 } }
            /Tight: { size: [100, 30], Text: { en: Brains, zh: 我们想吃很多很多脑子 } }
            """
        );
        var fault = Assert.Single(ContentCheck.Run(), fault => fault.Location.File.Contains("Sign"));
        // Lines count from 1 within the sheet, so /Tight is on the third, after the anchor and
        // /Roomy. Its English fits the same rect, so the message has to name the language.
        Assert.Equal(3, fault.Location.Line);
        Assert.Contains("Sign/Tight does not fit its rect in 'zh'", fault.Message);
    }

    [Fact]
    public void ItFollowsTheLanguageTheStyleAndTheResolution()
    {
        Show("/Label: { Text: { FontSize: 80, en: Hi, zh: 嗨 } }");
        var english = Draw().Vertices.ToArray();
        // Each visible character is a quad of four vertices: "Hi" gives 8, and the single Chinese
        // character below gives 4.
        Assert.Equal(8, english.Length);

        Fonts.Style = FontStyle.Pixel;
        Assert.NotEqual(english, Draw().Vertices.ToArray());

        LocalText.Language = "zh";
        var size = Screen.WindowSize;
        // The spread runs both draws at once, while the language is still "zh"; a bare Select
        // would wait until it was read, after the language had gone back.
        float[] texels = [.. new[] { size, size * 2 }.Select(TexelsAcross)];
        LocalText.Language = LocalText.DefaultLanguage;
        Screen.Resize(size);
        Assert.Equal(2, texels[1] / texels[0], 0.2f);

        static float TexelsAcross(Int2 window)
        {
            Screen.Resize(window);
            var quad = Draw().Vertices;
            Assert.Equal(4, quad.Length);
            // The first two corners lie across the glyph, so their distance in the texture grows
            // with the resolution it was drawn at: doubling the window should about double it.
            return quad[1].Uv.X - quad[0].Uv.X;
        }
    }

    /// <summary>
    /// A text that nothing has changed adds the quads that it painted last, without garbage; anything that it is painted
    /// from, changed, paints it afresh.
    /// </summary>
    [Fact]
    public void ItAddsItsLastQuadsUntilWhatTheyArePaintedFromChanges()
    {
        Show("/Label: { Text: { FontSize: 60, Value: Hold on, Outline: 2, Shadow: [2, -2] } }");
        var text = At<Text>("Label");
        // The changes add up, as nothing is put back between them. Each one therefore has to
        // differ from the state that those before it left, not from the YAML.
        var changes = new (string What, Action<Text> Change)[]
        {
            ("colour", text => text.Color = Palette.Gold),
            ("outline", text => text.Outline = 4),
            ("outline colour", text => text.OutlineColor = Palette.Blood),
            ("shadow", text => text.Shadow = new Vector2(-3, 1)),
            ("shadow colour", text => text.ShadowColor = Palette.Gold),
            ("alignment", text => text.Align = Align.Left),
            ("characters", text => text.SetValue("Hold up")),
            ("characters shown", text => text.VisibleCharacters = 3),
            ("font size", text => text.FontSize = 30),
            ("box", text => text.Node.Rect.SizeDelta += new Vector2(40, 0)),
            ("place", text => text.Node.Position += new Vector3(3.5f, 1, 0)),
            ("window", _ => Screen.Resize(Screen.WindowSize * 2)),
        };
        var list = new DrawList();
        // Filling the list once beforehand gives it its room, so its growth is not counted in the
        // loop.
        Canvas.DrawAll(list);
        foreach (var (what, change) in changes)
        {
            // This draw paints afresh after the last change. The one measured below finds nothing
            // changed, so it has to give the same vertices from the kept quads.
            var painted = Draw().Vertices.ToArray();
            list.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Canvas.DrawAll(list);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(painted, list.Vertices.ToArray());
            change(text);
            Assert.False(painted.SequenceEqual(Draw().Vertices.ToArray()), what);
        }
    }

    /// <summary>
    /// A text keeps its quads in room made as it is laid out, so that one laid out ahead and first shown in mid-battle, as
    /// a row of the mission list, makes nothing as it is first painted.
    /// </summary>
    [Fact]
    public void ATextLaidOutAheadIsFirstPaintedWithoutGarbage()
    {
        const string Words = "Eat the mayor";
        Show(
            string.Join(
                '\n',
                new[] { "Shown", "Early", "Late" }.Select(name => $"/{name}: {{ Text: {{ Value: {Words} }} }}")
            )
        );
        // An alpha of 0 keeps both texts out of the first painting, so that each can be laid out
        // well before it is first shown.
        var (early, late) = (At<Text>("Early"), At<Text>("Late"));
        (early.Alpha, late.Alpha) = (0, 0);
        var list = new DrawList();
        // The first text painted, added as it was and then first painted beside it makes what each of those does once.
        Assert.True(Painted() > 0);
        _ = early.Arrange();
        _ = late.Arrange();
        Painted();
        early.Alpha = 1;
        Painted();

        late.Alpha = 1;
        Assert.Equal(0, Painted());
        // Spaces have no quads: 11 letters in 3 texts at 4 vertices each make 132, which proves
        // that the late text really was painted.
        Assert.Equal(Words.Replace(" ", "").Length * 3 * 4, list.Vertices.Length);

        long Painted()
        {
            list.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Canvas.DrawAll(list);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
