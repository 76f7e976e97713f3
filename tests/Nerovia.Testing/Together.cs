namespace Nerovia.Testing;

/// <summary>Runs one body on several threads of its own, side by side, and gives back what each threw.</summary>
public static class Together
{
    /// <summary>
    /// Runs <paramref name="body"/> once on each of <paramref name="count"/> new threads, given its number, and waits for
    /// all; <paramref name="failed"/> runs on the thread whose body threw, as a barrier that it would leave waiting.
    /// </summary>
    public static Exception?[] Run(int count, Action<int> body, Action? failed = null)
    {
        var failures = new Exception?[count];
        var threads = Enumerable
            .Range(0, count)
            .Select(i => new Thread(() =>
            {
                try
                {
                    body(i);
                }
                catch (Exception failure)
                {
                    failures[i] = failure;
                    failed?.Invoke();
                }
            }))
            .ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        return failures;
    }
}
