/*
 * Checks the content tables by running each one's Verify, first for the loaded tables and then for
 * those of each language set in turn. The extension methods below are the building blocks of those
 * Verify and Check methods. Each reduces its rule to a condition and passes it to the check
 * together with the row or table to blame. The lookups by id read the shared Databases, so those
 * tables must be linked before a rule uses them.
 */
namespace Nerovia;

/// <summary>Runs every table's own rules.</summary>
public sealed class DatabaseRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        foreach (var table in Databases.LoadAll())
            table.Verify(check);
        foreach (string set in Databases.LanguageSets)
            Databases.UseLanguageSet(set).ForEach(table => table.Verify(check));
        // The loop leaves the last language set in use, so the common one is selected again for
        // whatever runs next.
        Databases.UseCommonSet();
    }
}

/// <summary>Rules that many tables share. Each blames the place where the row was written.</summary>
public static class TableChecks
{
    public static void RequireUnique<TRow, TId>(this ContentCheck check, IEnumerable<TRow> rows, Func<TRow, TId> id)
        where TRow : class
    {
        // Add returns false for an id already seen, so the later row is blamed: with ids 3, 5, 3
        // it is the third.
        var seen = new HashSet<TId>();
        foreach (var row in rows)
            check.Require(row, seen.Add(id(row)), $"the id {id(row)} is used twice");
    }

    /// <summary>For the ids that the code names.</summary>
    public static void RequireRows(this ContentCheck check, object table, Func<int, object?> find, params int[] ids)
    {
        // A missing row has no place of its own, so the table is blamed.
        foreach (int id in ids)
            check.Require(table, find(id) is not null, $"the game needs a row with id {id}");
    }

    public static void RequireAscending(this ContentCheck check, object row, IEnumerable<int> levels, int first)
    {
        // Each level is paired with the next, so 0, 2, 5 passes from 0 while 0, 2, 2 fails on the
        // equal pair. An empty list has no pairs and counts as ascending, but its first level then
        // reads as -1, which fails for a start of 0.
        int[] given = [.. levels];
        bool ascends = given.Zip(given.Skip(1)).All(pair => pair.First < pair.Second);
        check.Require(row, ascends && given.FirstOrDefault(-1) == first, $"its levels must ascend from {first}");
    }

    public static void RequireUnit(this ContentCheck check, object row, int id) =>
        check.Require(row, Databases.Units.FindUnit(id) is not null, $"there is no unit {id}");

    public static void RequireItem(this ContentCheck check, object row, int id) =>
        check.Require(row, Databases.Items.FindItemConfig(id) is not null, $"there is no item {id}");

    /// <summary>Bare hands pass.</summary>
    public static void RequireWeapon(this ContentCheck check, object row, int id) =>
        check.Require(
            row,
            id == WeaponDatabase.BareHands || Databases.Weapons.FindWeapon(id) is not null,
            $"there is no weapon {id}"
        );

    public static void RequireLevel(this ContentCheck check, object row, int id) =>
        check.Require(row, Databases.Chapters.FindLevelDataConfig(id) is not null, $"there is no level {id}");

    /// <summary>Only the blind boxes and the exchanges can present a skin.</summary>
    public static void RequireNoSkin(this ContentCheck check, object row, IEnumerable<GoalReward> rewards) =>
        check.Require(
            row,
            rewards.All(reward => reward.Type != GoalRewardType.ZombieSkin),
            "a skin cannot be a reward here"
        );
}
