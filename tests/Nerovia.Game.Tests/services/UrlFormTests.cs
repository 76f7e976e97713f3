/*
 * Compares the bytes of UrlForm with those of the runtime's FormUrlEncodedContent, so no escaped
 * text has to be written out by hand. One test fills a form directly; the other goes through
 * Game.Server.ScoreForm and also counts allocated bytes. Both run over the same awkward strings
 * and get their expected bytes from one helper.
 */
using System.Text.Json;

namespace Nerovia.Tests;

public sealed class UrlFormTests : GameTest
{
    /// <summary>
    /// Null stands beside empty, JSON's own punctuation is included, and the last entry holds half
    /// a surrogate pair, which has no valid UTF-8 form.
    /// </summary>
    private static readonly string?[] s_Awkward =
    [
        "",
        null,
        " ",
        "a b+c",
        " 尸&x=1",
        "~-._!*'()",
        "100%20 %",
        "\"{}:,[]\n\t\\/",
        "zombie 🧟",
        "lone \ud800 half",
    ];

    [Fact]
    public void A_form_goes_on_the_wire_as_the_runtime_writes_it()
    {
        var form = new UrlForm();
        foreach (string? value in s_Awkward)
        {
            // One form serves the whole loop, so a field that outlived Clear would show as extra
            // bytes. For null the name is just "name ".
            form.Clear().Add("name " + value, value).Add("second", value);
            Assert.Equal(Bytes(("name " + value, value), ("second", value)), form.Written.ToArray());
            using var content = form.ToContent();
            Assert.Equal("application/x-www-form-urlencoded", $"{content.Headers.ContentType}");
        }
    }

    [Fact]
    public void A_score_goes_as_its_serialized_text_and_is_written_again_without_garbage()
    {
        var build = new BuildConfiguration
        {
            ApplicationIdentifier = "",
            MajorVer = int.MaxValue,
            MinorVer = 0,
            PitchVer = int.MaxValue,
        };
        string version = build.VersionCode;
        foreach (string? text in s_Awkward)
        {
            var score = new LeaderBoardUploadData(
                $"P{text}",
                $"Board {text}",
                "12",
                new BattleConfig
                {
                    Time = 61.25f,
                    TeamConfig = [10000, -1, 7],
                    SkillConfig = [3, 4],
                }
            );
            var expected = Bytes(("uploadData", JsonSerializer.Serialize(score)), ("versionCode", version));
            Assert.Equal(expected, Game.Server.ScoreForm(score, build).Written.ToArray());
            // Only this repeat with the same score is measured; what the call above allocates is
            // not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Server.ScoreForm(score, build);
            // Each score made the serializer's text, its stack of frames and the form's escaped copies of the text.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    private static byte[] Bytes(params (string Name, string? Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(
            fields.Select(field => KeyValuePair.Create<string?, string?>(field.Name, field.Value))
        );
        return content.ReadAllBytes();
    }
}
