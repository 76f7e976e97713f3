namespace Nerovia;

/// <summary>The zombies that the player takes into battle.</summary>
[Stored]
public sealed class Team
{
    public const int SlotCount = 6;
    public const int EmptySlot = -1;

    /// <summary>The most letters that a name is given.</summary>
    public const int LongestName = 12;

    public string Name = "";
    public List<int> UnitIds = [.. Enumerable.Repeat(EmptySlot, SlotCount)];
}

/// <summary>An owned kind of zombie.</summary>
[Stored]
public sealed class ZombieDetailData
{
    public int Id;
    public int Level;
    public int CurrentExp;
    public bool IsNew;

    /// <summary>The experience that this level holds, and needs before the next can be bought.</summary>
    public int NeededExp => NumericalSetup.CalcUpgradeZombieExp(Level, Databases.Units.FindUnit(Id)?.UpgradeKPara ?? 1);

    public bool CanUpgrade
    {
        get
        {
            var (inspiration, stardust) = GetUpgradeCost();
            return Level < NumericalSetup.ZombieMaxLevel
                && CurrentExp >= NeededExp
                && UserData.Instance.CanAfford(CurrencyType.Inspiration, inspiration)
                && UserData.Instance.CanAfford(CurrencyType.Stardust, stardust);
        }
    }

    public (int Inspiration, int Stardust) GetUpgradeCost() =>
        (
            Level / 3 + 3,
            Level switch
            {
                4 => 10,
                9 => 20,
                _ => 0,
            }
        );

    /// <summary>Whether it can still gather experience: at the top level there is no next level to gather for.</summary>
    public bool TakesExp => Level < NumericalSetup.ZombieMaxLevel;

    public void AddExp(int exp)
    {
        if (TakesExp)
            CurrentExp = (int)Math.Max(Math.Min((long)CurrentExp + exp, NeededExp), 0);
    }
}

/// <summary>The skins that a unit owns and the one it wears; -1 when it has none.</summary>
[Stored]
public sealed class UnitSkinData(List<int> owned)
{
    public int UsingSkinId = owned.FirstOrDefault(-1);
    public int UsingSkinIndex = owned.Count > 0 ? 0 : -1;
    public List<int> UnLockSkinList = owned;
}

/// <summary>An owned skill of the player's.</summary>
[Stored]
public sealed class CharacterSkill
{
    public int Id;
    public int Level;
}

/// <summary>The skills on the two battle buttons. One skill never stands on both.</summary>
[Stored]
public sealed class EquipCharacterSkill
{
    public const int None = -1;

    public int SkillA = None;
    public int SkillB = None;

    public void SetSkillA(int id) => (SkillA, SkillB) = (id, SkillB == id ? None : SkillB);

    public void SetSkillB(int id) => (SkillA, SkillB) = (SkillA == id ? None : SkillA, id);

    public bool CheckSKillAIsSame(int id) => id == SkillA;

    public bool CheckSKillBIsSame(int id) => id == SkillB;

    public bool CheckABSkillIsSameItem() => SkillA == SkillB;
}

/// <summary>A stack in the inventory.</summary>
[Stored]
public class Item(int id, int count)
{
    public int Id = id;
    public int Count = count;

    public virtual bool IsUsed() => false;

    public virtual void Use(int count) => Count -= count;
}

/// <summary>An item that stays in the inventory once it is used.</summary>
[Stored]
public sealed class UniqueItem(int id, int count) : Item(id, count)
{
    public bool IsUse;

    public override bool IsUsed() => IsUse;

    public override void Use(int count) => IsUse = count > 0;
}

/// <summary>One row of the warehouse, with a list of its own.</summary>
public sealed class WarehouseShelf(IEnumerable<Item> items)
{
    public List<Item> Items { get; } = [.. items];
}
