/*
 * Checks how texts are loaded, looked up and switched between languages, and that the shipped code
 * and dictionaries agree. Tests write small dictionaries at the paths the game reads, then load
 * them, reboot or run ContentCheck over them. Those on language changes show LocalizedText nodes
 * and compare text and font size before and after the switch.
 */
using System.Text.RegularExpressions;

namespace Nerovia.Tests;

public sealed partial class LocalizationTests : GameTest
{
    /// <summary>
    /// Scene is loaded before Data, which decides whose text wins when both hold a key.
    /// </summary>
    private const string Scene = "LocalizationSceneDictionary";
    private const string Data = "DataDictionary";

    private static string Xml(string entries, Language language = Language.English) =>
        $"<Dictionaries><Dictionary Language='{language}'>\n{entries}</Dictionary></Dictionaries>";

    private void WriteDictionary(string name, string entries, Language language = Language.English) =>
        Write(LocalizationXml.PathOf(language, name), Xml(entries, language));

    /// <summary>
    /// Matches only a whole string literal in brackets with a dot, such as
    /// "[FontComponent.PixelFont]", and captures it without the quotes. A key assembled from pieces
    /// is not found.
    /// </summary>
    [GeneratedRegex(
        """
            "(\[[A-Z]\w*\.[\w.]+\])"
            """
    )]
    private static partial Regex KeyLiteral { get; }

    [Fact]
    public void Every_key_written_in_code_has_a_text()
    {
        var keys = Directory
            .EnumerateFiles(InCheckout("src/Nerovia.Game"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(File.ReadLines)
            .Where(line => !line.TrimStart().StartsWith("//"))
            .SelectMany(line => KeyLiteral.Matches(line), (_, match) => match.Groups[1].Value)
            .ToList();

        // Assert.All passes on an empty list, so a scan that found nothing has to fail here.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(Game.Localization.HasRawString(key), $"{key} is in no dictionary"));
    }

    [Fact]
    public void A_key_met_again_keeps_its_first_text_and_cuts_a_later_file_short()
    {
        // In a verbatim string \n stays two characters, so the line break expected below is made
        // by the loader.
        WriteDictionary(
            Scene,
            @"<String Key='a' Value='one\ntwo'/><String Key='a' Value='x'/><String Key='b' Value='b'/>"
        );
        WriteDictionary(Data, "<String Key='c' Value='c'/><String Key='a' Value='y'/><String Key='d' Value='d'/>");
        Game.Localization.LoadLanguageDictionary();

        // Within Scene the repeated 'a' is passed over and 'b' still loads. In Data, 'a' is
        // already known from the earlier file, so reading stops there: 'c' is in, 'd' is not.
        Assert.Equal(["one\ntwo", "b", "c", "<NoKey>d"], "abcd".Select(key => Game.Localization.GetString($"{key}")));
    }

    /// <summary>
    /// In order: XML that ends early, a wrong root, an entry without a Value, an unknown escape,
    /// and an entity declared in a DTD.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary")]
    [InlineData("<Texts/>")]
    [InlineData("<Dictionaries><Dictionary Language='English'><String Key='a'/></Dictionary></Dictionaries>")]
    [InlineData(
        @"<Dictionaries><Dictionary Language='English'><String Key='a' Value='\q'/></Dictionary></Dictionaries>"
    )]
    [InlineData(
        "<!DOCTYPE d [<!ENTITY e 'x'>]><Dictionaries><Dictionary Language='English'><String Key='a' Value='&e;'/></Dictionary></Dictionaries>"
    )]
    public void The_game_starts_past_a_broken_dictionary(string text)
    {
        Write(LocalizationXml.PathOf(Language.English, Scene), text);
        Reboot();

        Assert.False(Game.Localization.HasRawString("a"));
        // The other dictionaries must still have loaded, as this label shows.
        Assert.Equal("OK", TipParaData.OkLabel);
    }

    [Fact]
    public void The_launch_reads_its_own_language_from_a_file_that_every_language_shares()
    {
        // The same content goes under both languages' paths, so only the Language attribute can
        // tell the two texts apart.
        string both =
            "<Dictionaries><Dictionary Language='English'><String Key='a' Value='hello'/></Dictionary>"
            + "<Dictionary Language='ChineseSimplified'><String Key='a' Value='你好'/></Dictionary></Dictionaries>";
        Write(LocalizationXml.PathOf(Language.ChineseSimplified, Scene), both);
        Write(LocalizationXml.PathOf(Language.English, Scene), both);
        Reboot();

        Assert.Equal(Language.English, Game.Localization.Language);
        Assert.Equal("hello", Game.Localization.GetString("a"));
    }

    [Fact]
    public void A_change_of_language_awaits_its_tasks_before_anyone_is_told()
    {
        var label = Show(
                "/Label: { LocalizedText: { LocalizationKey: '[FontComponent.PixelFont]', LocalizationData: [{ Language: ChineseSimplified, FontSize: 50 }] } }"
            )
            .GetInChildren<Text>()!;
        // This task holds the change open for a second: the label switches at once, while the
        // message and then the callback wait for it.
        Game.Localization.RegisterChangeLanguageFlowTask(async () => await Wait.Seconds(1));
        Game.Message.RegisterUIMessageReceiver("ChangeLanguage", language => Heard.Add($"{language}"));

        Game.Localization.ChangeLanguage(Language.ChineseSimplified, () => Heard.Add("done"));
        Assert.Equal(("像素字体", 50), (label.Value.Value, label.FontSize));
        AssertHeard();
        StepSeconds(1.1f);
        AssertHeard("ChineseSimplified", "done");

        // Neither call changes the language, so no message is heard, but both callbacks run at
        // once. Only the refused Korean logs an error.
        Game.Localization.ChangeLanguage(Language.ChineseSimplified, () => Heard.Add("same"));
        Game.Localization.ChangeLanguage(Language.Korean, () => Heard.Add("refused"));
        AssertHeard("same", "refused");
        Assert.Single(TakeErrors());

        // English has no entry in LocalizationData, so the size must return from 50 to 36 rather
        // than keep the last one set.
        Game.Localization.ChangeLanguage(Language.English);
        Assert.Equal(("Pixel", 36), (label.Value.Value, label.FontSize));
    }

    [Fact]
    public void A_hidden_text_follows_the_language_and_a_size_left_off_stays_as_it_is()
    {
        // The Chinese entry switches its size off, so the 30 set for English has to survive the
        // change.
        var texts = Show(
                """
                /Sized: { LocalizedText: { LocalizationKey: '[FontComponent.PixelFont]', LocalizationData: [{ Language: English, FontSize: 30 }, { Language: ChineseSimplified, EnableFontSize: false }] } }
                /Hidden: { active: false, LocalizedText: { LocalizationKey: '[FontComponent.PixelFont]' } }
                """
            )
            .GetAllInChildren<LocalizedText>();
        Assert.Equal(30, texts[0].FontSize);
        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Assert.Equal(30, texts[0].FontSize);
        // This text was inactive during the first change and catches up when activated. Hidden
        // again, it follows the next change without being activated.
        texts[1].Node.Active = true;
        Assert.Equal("像素字体", texts[1].Value.Value);
        texts[1].Node.Active = false;
        Game.Localization.ChangeLanguage(Language.English);
        Assert.Equal(("Pixel", 30), (texts[1].Value.Value, texts[0].FontSize));
    }

    [Fact]
    public void The_check_finds_repeated_untranslated_and_mismatched_texts()
    {
        // Three faults are planted: 'twice' stands in both English files, 'alone' has no Chinese
        // entry, and the Chinese 'n' drops its placeholder.
        WriteDictionary(
            Scene,
            "<String Key='twice' Value='x'/>\n<String Key='alone' Value='x'/>\n<String Key='n' Value='{0}'/>"
        );
        WriteDictionary(Data, "<String Key='twice' Value='x'/>");
        WriteDictionary(
            Scene,
            "<String Key='twice' Value='x'/>\n<String Key='n' Value='x'/>",
            Language.ChineseSimplified
        );

        var found = ContentCheck.Run();
        string faults = string.Join("\n", found);

        // Each names the file that it was found in, in whichever content root that lies, as the other faults do.
        Assert.All(
            found.Where(fault => fault.Message.StartsWith('\'')),
            fault =>
                Assert.True(File.Exists(fault.Location.File) && !Path.IsPathRooted(fault.Location.File), $"{fault}")
        );
        Assert.Contains($"English/{Data}.xml:2: 'twice' already stands at", faults);
        Assert.Contains($"English/{Scene}.xml:3: 'alone' is missing in ChineseSimplified", faults);
        Assert.Contains($"ChineseSimplified/{Scene}.xml:3: 'n' lacks the {{0}}", faults);
    }
}
