namespace Nerovia;

public sealed partial class Game
{
    public static ObjectPoolComponent ObjectPool => Service<ObjectPoolComponent>();
}

/// <summary>Keeps the named pools and runs their clocks.</summary>
public sealed class ObjectPoolComponent : CorvaleFrameworkComponent
{
    private readonly OrderedDictionary<string, ObjectPoolBase> m_ObjectPools = [];

    /// <exception cref="ArgumentException">There is a pool of that type and name already.</exception>
    public ObjectPool<T> CreatePool<T>(string poolName, float autoReleaseTime, int capacity)
        where T : class
    {
        var pool = new ObjectPool<T>(poolName, autoReleaseTime, capacity);
        m_ObjectPools.Add(pool.FullName, pool);
        return pool;
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < m_ObjectPools.Count; i++)
            m_ObjectPools.GetAt(i).Value.Update(Time.DeltaTime);
    }
}

/// <summary>A pool of whatever type.</summary>
public abstract class ObjectPoolBase
{
    /// <summary>The auto-release time of a pool that takes nothing back by itself.</summary>
    public const float Never = -1;

    internal abstract void Update(float elapseSeconds);
}

/// <summary>Hands out objects, oldest first, and takes back by itself those that have been out too long.</summary>
public sealed class ObjectPool<T>(string name, float autoReleaseTime, int capacity) : ObjectPoolBase
    where T : class
{
    public Func<T?>? CreateFunc;

    /// <summary>Runs for an object that is used again, not for a new one.</summary>
    public Action<T>? OnSpawn;

    public Action<T>? OnRecycle;

    /// <summary>The most objects for which the lists are sized at once; a larger pool grows them as it fills.</summary>
    private const int FirstRoom = 256;

    // Sized once for the pool, so that handing out and taking back leave no garbage in a battle.
    private readonly Queue<T> m_RecycleObjects = new(Math.Clamp(capacity, 0, FirstRoom));
    private readonly List<(T Target, float UseTime)> m_SpawnObjects = new(Math.Clamp(capacity, 0, FirstRoom));

    public string FullName { get; } = Utility.Text.GetFullName<T>(name);
    public int Count => RecycleCount + SpawnCount;
    public int RecycleCount => m_RecycleObjects.Count;
    public int SpawnCount => m_SpawnObjects.Count;

    /// <summary>The seconds of scaled time after which an object is taken back.</summary>
    public float AutoReleaseTime { get; set; } = autoReleaseTime;

    /// <summary>The count at which no more objects are made. Lowering it discards none.</summary>
    public int Capacity
    {
        get;
        set
        {
            if (value < 0)
                Log.Error("Capacity is invalid.");
            if (value != field)
                Log.Debug($"Object pool '{FullName}' capacity changed from '{field}' to '{value}'.");
            field = value;
        }
    } = capacity;

    /// <summary>An object, or null when all are out and no more may be made.</summary>
    public T? Spawn()
    {
        if (m_RecycleObjects.TryDequeue(out var reused))
        {
            Register(reused);
            OnSpawn?.Invoke(reused);
            return reused;
        }
        var made = Count < Capacity ? CreateFunc?.Invoke() : null;
        if (made is not null)
            Register(made);
        return made;
    }

    /// <summary>
    /// Makes objects, up to the capacity, until the pool holds <paramref name="count"/>, and keeps them as if taken back:
    /// so that what would be made at its first use is made beforehand.
    /// </summary>
    public void Fill(int count)
    {
        while (Count < Math.Min(count, Capacity) && CreateFunc?.Invoke() is { } made)
        {
            m_RecycleObjects.Enqueue(made);
            OnRecycle?.Invoke(made);
        }
    }

    /// <summary>Counts an object made elsewhere as handed out.</summary>
    public void Register(T? obj)
    {
        if (obj is null)
            Log.Error("Object is invalid.");
        else
            m_SpawnObjects.Add((obj, 0));
    }

    /// <summary>Takes an object back; one that is not out is ignored.</summary>
    public void Recycle(T obj)
    {
        if (m_SpawnObjects.FindIndex(entry => entry.Target == obj) is >= 0 and var index)
            RecycleAt(index);
    }

    internal override void Update(float elapseSeconds)
    {
        for (int i = SpawnCount - 1; i >= 0; i--)
        {
            var (target, useTime) = m_SpawnObjects[i];
            m_SpawnObjects[i] = (target, useTime += elapseSeconds);
            if (AutoReleaseTime != Never && useTime > AutoReleaseTime)
                RecycleAt(i);
        }
    }

    private void RecycleAt(int index)
    {
        var target = m_SpawnObjects[index].Target;
        m_SpawnObjects.RemoveAt(index);
        m_RecycleObjects.Enqueue(target);
        OnRecycle?.Invoke(target);
    }
}

/// <summary>Pools of a template's instances.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>An empty pool under the template's name; the caller gives it its <c>CreateFunc</c>.</summary>
    public static ObjectPool<Node> CreatePool(this Template template, float autoReleaseTime, int capacity) =>
        Game.ObjectPool.CreatePool<Node>(template.AssetName, autoReleaseTime, capacity);
}
