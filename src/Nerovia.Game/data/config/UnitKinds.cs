namespace Nerovia;

public enum UnitType
{
    Zombie,
    Human,
    Other,
}

/// <summary>A body shape, which selects where the head, hands and back are.</summary>
public enum BoneType
{
    Normal,
    Tall,
    Fat,
}

/// <summary>The faces of speech bubbles, named as their sprites are.</summary>
public enum Emoji
{
    afraid1,
    afraid2,
    angel,
    angry1,
    angry2,
    bored1,
    bored2,
    confused1,
    confused2,
    confused3,
    devil,
    happy1,
    happy2,
    happy3,
    happy4,
    happy5,
    happy6,
    heart,
    help,
    kiss,
    sad1,
    sad2,
    sad3,
    speaking,
    surprised1,
    surprised2,
    surprised3,
    tougue,
    worried,
    worried2,
    callingSecurity,
}
