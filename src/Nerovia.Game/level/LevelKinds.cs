namespace Nerovia;

public enum LevelType
{
    Main,
    TimeLimit,
    Special,
    Challenge,
    Story,
    Boss,
    EndLess,
    Activity,
    TimeLimitActivity,
}

/// <summary>The reward that a limited-time level's sign shows.</summary>
public enum LimitLevelType
{
    Money,
    BiologicalMaterial,
    BuildingMaterial,
    LighthouseOrganizationPower,
    GlutinousRiceBall,
}

public enum AreaType
{
    Village,
    City,
}

public enum AreaSize
{
    Tiny,
    Small,
    Middle,
    Big,
    Oversized,
}

public enum LevelStatus
{
    None,
    Playing,
    Complete,
    Failed,
}

/// <summary>A comics challenge is either a race against the clock or a stand against endless waves.</summary>
public enum ChallengeLevelStyle
{
    Normal,
    EndLess,
}

/// <summary>The points at which a level runs one of its event lists.</summary>
public enum TriggerTime
{
    OnSelect,
    OnEnter,
    OnExit,
    OnLevelComplete,
    OnLevelFailed,
    OnLevelCompleteExit,
    OnLevelFailedExit,
    OnLevelFirstComplete,
    OnEnterMap,
}
