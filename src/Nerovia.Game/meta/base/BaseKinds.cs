namespace Nerovia;

public enum MotherBaseBuildingType
{
    Blood,
    Brain,
    Energy,
    UpgradeZombie,
    WareHouse,
    BlackMarket,
    DrawIdea,
}

/// <summary>A region of the base scene that the story opens.</summary>
public enum MotherBaseAreaSwitchType
{
    LeaderBuilding,
    BloodBuilding,
    BrainBuilding,
    EnergyBuilding,
    UpgradeZombieBuilding,
    Warehouse,
    DrawIdeaBuilding,
    BlackMarket,
}

/// <summary>The souls whose fragments feed research, in the order their lines open.</summary>
public enum DrawIdeaPerson
{
    Girl,
    Witch,
    Robot,
}

public enum ChatPersonStyle
{
    Human,
    Zombie,
    Girl,
    Witch,
    Robot,
}
