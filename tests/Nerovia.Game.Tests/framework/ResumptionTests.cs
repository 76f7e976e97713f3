using System.Text.RegularExpressions;

namespace Nerovia.Tests;

/// <summary>
/// The game's awaits come back to a frame through the runtime's own queue. A test runner puts a context of its own
/// around each test and waits, after it, for everything posted to that context: an await that posted there once the
/// last frame was stepped kept the runner waiting for ever.
/// </summary>
public sealed class ResumptionTests : ServiceTest
{
    [Fact]
    public void ARequestAndAForgottenFailureEndInFramesWithoutPostingToTheCallersContext()
    {
        using var server = new LoopbackHttp();
        var caller = new CountingContext();
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(caller);
        try
        {
            var request = WebRequest.Get(server.Url);
            Task.Run(() => throw new InvalidOperationException("failed later")).Forget();
            Assert.Equal(0, caller.Posts);

            StepInRealTimeUntil(() => request.IsDone);
            string[] errors = [];
            StepInRealTimeUntil(() => (errors = TakeErrors()).Length > 0);

            Assert.Equal("", request.Error);
            Assert.Contains("failed later", Assert.Single(errors));
            Assert.Equal(0, caller.Posts);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    [Theory]
    [InlineData("await MainThread.NextFrame();", true)]
    [InlineData("End(await exchange.OnMainThread());", true)]
    [InlineData("if ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) == 0)", true)]
    [InlineData(
        "await using (stream.ConfigureAwait(false))\n{\n    await Task.Delay(1).ConfigureAwait(false);\n}",
        true
    )]
    [InlineData(
        "return await Task.Run(async () =>\n{\n    await Ask().ConfigureAwait(false);\n})\n.OnMainThread();",
        true
    )]
    [InlineData("var (read, reply) = far ? await Task.Run(Read<T>).OnMainThread() : Read<T>();", true)]
    [InlineData("if (await TryAsk(host).OnMainThread() is not { } answer)", true)]
    [InlineData("await foreach (var row in rows.ConfigureAwait(false))", true)]
    [InlineData("await Task.Yield();", false)]
    [InlineData("var (read, reply) = far ? await Task.Run(Read<T>) : Read<T>().OnMainThread();", false)]
    [InlineData("End(await exchange);", false)]
    [InlineData("return await Task.Run(async () =>\n{\n    await Ask().ConfigureAwait(false);\n});", false)]
    [InlineData("await using (var stream = Open())\n{\n}", false)]
    public void AnAwaitSaysWhereItResumes(string code, bool says) => Assert.Equal(says, Unplaced(code).Count == 0);

    [Fact]
    public void EveryAwaitOfTheGameAndTheEngineSaysWhereItResumes()
    {
        var unplaced =
            from folder in new[] { "Nerovia.Engine", "Nerovia.Game" }
            from path in SourceTree.CSharpFiles(Path.Combine(SourceTree.Root, "src", folder))
            from await in Unplaced(File.ReadAllText(path))
            select $"{Path.GetRelativePath(SourceTree.Root, path)}: await {await}";
        Assert.True(!unplaced.Any(), string.Join("\n", unplaced));
    }

    /// <summary>
    /// The awaits of a source that neither come back through <see cref="MainThread"/> nor say that they go on on any
    /// thread. What is awaited is the chain of names, calls and members after the keyword, over line breaks before a
    /// dot; for <c>await using</c> and <c>await foreach</c>, what their parentheses hold.
    /// </summary>
    private static List<string> Unplaced(string code)
    {
        List<string> found = [];
        foreach (Match match in Regex.Matches(code, @"\bawait\s+((using|foreach)\s*)?"))
        {
            int start = match.Index + match.Length;
            string awaited = match.Groups[1].Success
                ? code[(start + 1)..(Balanced(code, start) - 1)].Split(" in ")[^1]
                : code[start..ChainEnd(code, start)];
            awaited = Regex.Replace(awaited, @"\s+", " ").Trim();
            if (!Regex.IsMatch(awaited, @"(\.OnMainThread\(\)|\.ConfigureAwait\(false\))$|^MainThread\.NextFrame\(\)$"))
                found.Add(awaited);
        }
        return found;
    }

    private static int ChainEnd(string code, int at)
    {
        while (at < code.Length)
        {
            char c = code[at];
            if (char.IsLetterOrDigit(c) || c is '_' or '.' or '!')
                at++;
            else if (c is '(' or '[' or '<')
                at = Balanced(code, at);
            else if (char.IsWhiteSpace(c) && code.AsSpan(at).TrimStart().StartsWith("."))
                at = code.Length - code.AsSpan(at).TrimStart().Length;
            else
                break;
        }
        return at;
    }

    /// <summary>
    /// Just past the bracket that closes the one at <paramref name="open"/>: type arguments hold only angle brackets, and
    /// other brackets may hold a lambda's arrow.
    /// </summary>
    private static int Balanced(string code, int open)
    {
        string opening = code[open] == '<' ? "<" : "([{",
            closing = code[open] == '<' ? ">" : ")]}";
        int depth = 0;
        for (int at = open; at < code.Length; at++)
        {
            if (opening.Contains(code[at]))
                depth++;
            else if (closing.Contains(code[at]) && --depth == 0)
                return at + 1;
        }
        return code.Length;
    }

    private sealed class CountingContext : SynchronizationContext
    {
        public int Posts;

        public override void Post(SendOrPostCallback callback, object? state) => Interlocked.Increment(ref Posts);
    }
}
