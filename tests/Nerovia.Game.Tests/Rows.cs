namespace Nerovia.Tests;

/// <summary>
/// The numbers of units, weapons, skills and levels that tests name by key, as content does. Each is looked up when
/// it is used, once the test's content is loaded; a key that names nothing fails the test with the reason.
/// </summary>
public static class Rows
{
    public static int Unit(string key) => Find<UnitDataConfig>(key);

    public static int Weapon(string key) => Find<WeaponDataConfig>(key);

    public static int Skill(string key) => Find<CharacterSkillConfig>(key);

    public static int Level(string key) => Find<LevelDataConfig>(key);

    private static int Find<T>(string key) =>
        ContentKeys.Find(typeof(T), key, out string problem) ?? throw new ArgumentException(problem, nameof(key));
}
