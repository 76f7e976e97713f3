using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>An asset that was asked for cannot be had.</summary>
public sealed class ContentException(string message) : Exception(message);

public readonly record struct ContentFault(ContentLocation Location, string Message)
{
    public override string ToString() => $"{Location}: {Message}";
}

/// <summary>Where mistakes in content go: to a running <see cref="ContentCheck"/>, otherwise to the log as errors.</summary>
public static class ContentFaults
{
    private static readonly RuntimeLocal<int> s_Count = new(() => 0);

    /// <summary>How many were ever reported. What was read with a fault must not be kept, or the fault would go unsaid.</summary>
    internal static int Count => Volatile.Read(ref s_Count.Value);

    public static void Report(ContentLocation location, string message)
    {
        Interlocked.Increment(ref s_Count.Value);
        var fault = new ContentFault(location, message);
        if (ContentCheck.Running is { } check)
            check.Add(fault);
        else
            Log.Error(fault.ToString());
    }
}

/// <summary>A row, asset or behaviour with rules of its own. They are tested once all content has been read.</summary>
public interface IContentChecked
{
    void Check(ContentCheck check);
}

/// <summary>A rule over the content as a whole. Every subclass is found and run.</summary>
public abstract class ContentRule
{
    public abstract void Check(ContentCheck check);
}

/// <summary>Reads all content with the real loader, without running any of it, and gathers every fault.</summary>
public sealed class ContentCheck
{
    private readonly OrderedDictionary<object, ContentLocation> m_Objects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ContentFault> m_Faults = [];
    private ContentLocation m_Subject;

    private static readonly RuntimeLocal<ContentCheck?> s_Running = new(() => null);

    internal static ContentCheck? Running
    {
        get => s_Running.Value;
        private set => s_Running.Value = value;
    }

    /// <summary>Checks the content of the started runtime; the faults come ordered by file and line.</summary>
    public static IReadOnlyList<ContentFault> Run()
    {
        var check = Running = new ContentCheck();
        try
        {
            Assets.Reset();
            foreach (var file in Assets.Files)
                check.Try(new(file.DisplayPath, 1), () => Read(file));
            foreach (var (subject, location) in check.m_Objects.ToArray())
                if (subject is IContentChecked withRules)
                    check.Try(location, () => withRules.Check(check));
            foreach (var rule in Types.CreateAll<ContentRule>())
                check.Try(new(rule.GetType().Name, 1), () => rule.Check(check));
        }
        finally
        {
            Running = null;
        }
        return
        [
            .. check
                .m_Faults.OrderBy(fault => fault.Location.File, StringComparer.Ordinal)
                .ThenBy(fault => fault.Location.Line),
        ];
    }

    /// <summary>Every object of that type that the content holds: assets, rows, nodes and behaviours.</summary>
    public List<T> All<T>() => [.. m_Objects.Keys.OfType<T>()];

    /// <summary>Reports a fault at the object being checked.</summary>
    public void Fault(string message) => Add(new(m_Subject, message));

    /// <summary>Reports a fault at the place where <paramref name="subject"/> was written.</summary>
    public void Fault(object subject, string message) =>
        Add(new(m_Objects.GetValueOrDefault(subject, m_Subject), message));

    public void Require(bool condition, string message)
    {
        if (!condition)
            Fault(message);
    }

    public void Require(object subject, bool condition, string message)
    {
        if (!condition)
            Fault(subject, message);
    }

    internal void Add(ContentFault fault)
    {
        lock (m_Faults)
            m_Faults.Add(fault);
    }

    internal void Saw(object subject, ContentLocation location) => m_Objects.TryAdd(subject, location);

    private static void Read(ContentFile file)
    {
        if (file.Load() is Template { IsAbstract: false } template)
            _ = template.Prototype;
    }

    private void Try(ContentLocation location, Action step)
    {
        m_Subject = location;
        try
        {
            step();
        }
        catch (Exception error)
        {
            Fault(error is ContentException ? error.Message : $"{error.GetType().Name}: {error.Message}");
        }
    }
}
