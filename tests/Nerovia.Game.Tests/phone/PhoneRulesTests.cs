/*
 * Checks the phone's small static rules directly, with no window opened and no server: names,
 * replies to a name, the call timer, topic rows, ages, identity numbers, web addresses, player
 * counts and icons. The refusal methods return the key of the message to show, or null when the
 * input is accepted.
 */
namespace Nerovia.Tests;

public sealed class PhoneRulesTests() : EngineTest(withGameContent: true)
{
    private const string TooShort = "[RegisterAccountDialog.501ce109ad0fd0a1a3b8576b839e4b3d]";
    private const string TooLong = "[RegisterAccountDialog.906da92c5d2108ac3d503cdf561fc07f]";

    /// <summary>
    /// A narrow character counts 1 and a wide one 2, and the sum has to lie from 2 to 14. So one
    /// wide character is enough, seven make 14 and pass, and eight make 16 and are too long. Two
    /// spaces pass as well.
    /// </summary>
    [Theory]
    [InlineData("Z", TooShort)]
    [InlineData("", TooShort)]
    [InlineData("僵", null)]
    [InlineData("尸群尸群尸群尸", null)]
    [InlineData("尸群尸群尸群尸群", TooLong)]
    [InlineData("abcdefghijklmn", null)]
    [InlineData("abcdefghijklmno", TooLong)]
    [InlineData("  ", null)]
    [InlineData("Zé", null)]
    public void ANameIsMeasuredWithWideCharactersCountingTwice(string name, string? refusal) =>
        Assert.Equal(refusal, RegisterAccountDialog.RefusalOf(name));

    /// <summary>
    /// A failed request is refused whatever its body says. Otherwise a status of 0, as text or
    /// number, accepts the name, 1 means it is taken, and the rest, including bodies that are not
    /// an object with a status, end in one general refusal.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"status\":\"0\"}", "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]")]
    [InlineData(false, "{\"status\":\"0\"}", null)]
    [InlineData(false, "{\"status\":0}", null)]
    [InlineData(false, "{\"status\":\"1\"}", "[RegisterAccountDialog.DuplicateName]")]
    [InlineData(false, "{\"status\":\"2\"}", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    [InlineData(false, "<html>busy</html>", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    [InlineData(false, "[0]", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    [InlineData(false, "{}", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    public void EveryReplyToANameEndsInAnAnswer(bool failed, string reply, string? refusal) =>
        Assert.Equal(refusal, RegisterAccountDialog.RefusalOfReply(failed, reply));

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 shows 00:59, not 01:00.
    /// </summary>
    [Theory]
    [InlineData(45, "00:45")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3599, "59:59")]
    public void TheCallTimerShowsWholeMinutesAndSeconds(float seconds, string shown) =>
        Assert.Equal(shown, PhoneCallPanel.FormatTime(seconds));

    [Fact]
    public void TopicsShowTheirTitleCountAndRankAsTheListWantsThem()
    {
        // Twelve characters with the # are kept whole; a thirteenth cuts the title back to twelve
        // and adds dots.
        Assert.Equal("#12345678901", TrendingItem.TitleOf("#12345678901"));
        Assert.Equal("#12345678901...", TrendingItem.TitleOf("#123456789012"));
        Assert.Equal("", TrendingItem.CountText(0));
        Assert.Equal("1,234,567", TrendingItem.CountText(1234567));
        Assert.Equal(Color.FromBytes(169, 74, 69), TrendingItem.RankColor(1));
        // Ranks 4 and 10 share a colour, which rank 3 does not have.
        Assert.Equal(TrendingItem.RankColor(4), TrendingItem.RankColor(10));
        Assert.NotEqual(TrendingItem.RankColor(3), TrendingItem.RankColor(4));
    }

    [Theory]
    [InlineData("0", "[InputAgeDialog.InputAge.NotInRange]")]
    [InlineData("200", "[InputAgeDialog.InputAge.NotInRange]")]
    [InlineData("1", null)]
    [InlineData("199", null)]
    [InlineData("abc", "[InputAgeDialog.InputAge.NotCorrect]")]
    [InlineData("", "[InputAgeDialog.InputAge.NotCorrect]")]
    public void AnAgeIsAWholeNumberFromOneTo199(string typed, string? refusal) =>
        Assert.Equal(refusal, InputAgeDialog.RefusalOf(typed));

    /// <summary>
    /// The first 17 digits of the first number give 7 as check character, so the same digits ending
    /// in 8 or X fail. The others fail on month 13, 30 February, region 99, a length of 17 or 16,
    /// or a sign in place of a digit. The 15-digit form has a two-digit year and no check
    /// character, but its date is checked too.
    /// </summary>
    [Theory]
    [InlineData("110101199001011237", true)]
    [InlineData("11010119900101100X", true)]
    [InlineData("11010119900101100x", true)]
    [InlineData("110101199001011238", false)]
    [InlineData("110101199013011237", false)]
    [InlineData("110101199002301237", false)]
    [InlineData("990101199001011237", false)]
    [InlineData("11010119900101123", false)]
    [InlineData("1101011990010112", false)]
    [InlineData("110101900101123", true)]
    [InlineData("110101901301123", false)]
    [InlineData("11010119900101123X", false)]
    [InlineData("+10101199001011237", false)]
    public void AnIdentityNumberIsCheckedByRegionDateAndCheckCharacter(string number, bool valid) =>
        Assert.Equal(valid, AuthenticationDialog.CheckIDCard(number));

    [Fact]
    public void AdulthoodGoesByTheYearAlone()
    {
        // Someone born on 31 December 18 years back already counts as adult, and someone born on 1
        // January 17 years back does not. A number too short to be one gives false.
        int year = ServerComponent.NetworkTime.Year;
        Assert.True(AuthenticationDialog.CheckAge($"110101{year - 18}1231123X"));
        Assert.False(AuthenticationDialog.CheckAge($"110101{year - 17}0101123X"));
        Assert.False(AuthenticationDialog.CheckAge("1101011990"));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/icon.png", true)]
    [InlineData("file:///usr/bin/sh", false)]
    [InlineData("/tmp/run.sh", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesOfTheListAreOpened(string? address, bool opened) =>
        Assert.Equal(opened, RecommendComponent.IsWebAddress(address));

    [Theory]
    [InlineData("", null)]
    [InlineData("0", null)]
    [InlineData("many", null)]
    [InlineData("12345", "12,345")]
    public void APlayerCountIsShownOnlyWhenThereIsOne(string players, string? shown) =>
        Assert.Equal(shown, RecommendComponent.PlayerCountText(players));

    [Fact]
    public void AnIconMustBeASmallPicture()
    {
        Assert.Null(RecommendComponent.Decode("junk", "not a picture"u8.ToArray()));
        using var bitmap = new SkiaSharp.SKBitmap(2, 3);
        bitmap.Erase(SkiaSharp.SKColors.Red);
        using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        var sprite = RecommendComponent.Decode("red", png.ToArray());
        // Unequal sides show up a swap of width and height, and pure red shows the order of the
        // channels: with blue first, the pixel value below would be 0.
        Assert.Equal((2, 3), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Equal(0xff, sprite.Texture.Pixels[0]);
    }
}
