using System.Text;

namespace Nerovia.Engine.Tests;

public sealed class LogTests : EngineTest
{
    /// <summary>
    /// A line of a text and a number reads as the text joined with the number's digits, whichever way it is read, and a
    /// prefix may end among the digits.
    /// </summary>
    [Theory]
    [InlineData("存档长度:", 1234, "存档长度:12")]
    [InlineData("存档长度:", 1234, "存档长度:13")]
    [InlineData("存档长度:", 1234, "存档长度:12345")]
    [InlineData("x", int.MinValue, "x-2")]
    [InlineData("", 0, "")]
    [InlineData("", 7, "8")]
    [InlineData("long", 5, "lo")]
    [InlineData("long", 5, "lx")]
    public void ALineOfATextAndANumberReadsAsTheJoinedText(string text, int number, string prefix)
    {
        string joined = $"{text}{number}";
        LogEntry heard = default;
        Action<LogEntry> hear = entry => heard = entry;
        Log.Written += hear;
        Log.Debug(text, number);
        Log.Written -= hear;

        var written = new StringBuilder();
        heard.WriteTo(written);
        Assert.Equal(
            (LogKind.Debug, joined, joined.Length, joined, joined.StartsWith(prefix, StringComparison.Ordinal), ""),
            (heard.Kind, heard.Message, heard.Length, written.ToString(), heard.StartsWith(prefix), heard.StackTrace)
        );
    }

    [Fact]
    public void ALineOfATextAndANumberTooLongForAnEntryIsCutAsAnyOther()
    {
        string text = new('t', Log.MaxMessage - 2);
        var heard = new List<string>();
        Action<LogEntry> hear = entry => heard.Add(entry.Message);
        Log.Written += hear;
        Log.Debug(text, 123);
        Log.Debug($"{text}123");
        Log.Debug(text, 12);
        Log.Written -= hear;

        Assert.Equal([text + "12…", text + "12…", text + "12"], heard);
    }
}
