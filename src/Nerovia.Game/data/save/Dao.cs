using System.Text;

namespace Nerovia;

public interface IDaoEntity
{
    long Id { get; }
}

/// <summary>A small database among the player's files: one JSON file for each table.</summary>
public static class BoxDbUtils
{
    public static string PathOf(string table) =>
        SaveComponent.IsPlainFileName(table)
            ? Path.Combine(Host.DataDirectory, "Database", table + ".json")
            : throw new ArgumentException($"'{table}' is not a table's name.");
}

/// <summary>One table of entities by id. Every change is on disk when it returns, or throws and changes nothing.</summary>
public sealed class Dao<T>(string table)
    where T : IDaoEntity
{
    private readonly string m_Path = BoxDbUtils.PathOf(table);

    private sealed record Contents(long LastId, List<T> Rows);

    public List<T> LoadAll() => Read().Rows;

    /// <summary>Inserts an entity; false when its id is taken.</summary>
    public bool Save(T entity)
    {
        var (lastId, rows) = Read();
        return !rows.Exists(row => row.Id == entity.Id) && Write(Math.Max(lastId, entity.Id), [.. rows, entity]);
    }

    /// <summary>Replaces the entity of the same id; false when there is none.</summary>
    public bool Update(T entity)
    {
        var (lastId, rows) = Read();
        return rows.Exists(row => row.Id == entity.Id)
            && Write(lastId, rows.ConvertAll(row => row.Id == entity.Id ? entity : row));
    }

    public bool Remove(long id)
    {
        var (lastId, rows) = Read();
        return rows.RemoveAll(row => row.Id == id) > 0 && Write(lastId, rows);
    }

    public void RemoveAll() => Write(Read().LastId, []);

    /// <summary>An id that this table has never used.</summary>
    public long GenerateNewId()
    {
        var (lastId, rows) = Read();
        Write(++lastId, rows);
        return lastId;
    }

    private Contents Read() =>
        File.Exists(m_Path) ? Utility.Json.ToObject<Contents>(File.ReadAllText(m_Path))! : new(0, []);

    private bool Write(long lastId, List<T> rows)
    {
        SafeFile.Write(m_Path, Encoding.UTF8.GetBytes(Utility.Json.ToJson(new Contents(lastId, rows))));
        return true;
    }
}
