namespace Nerovia;

/// <summary>
/// Lets a type into save files. All its instance fields are stored under their names, private ones too, so renaming
/// a field loses the player's value. Callbacks are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class StoredAttribute : Attribute;

/// <summary>
/// A stored class that takes over members of an older version of itself that it no longer declares. While it is
/// loaded, each such member whose value is an <see cref="OldMemberType"/> is read and handed over, before any migration
/// step runs; other unknown members are skipped as always.
/// </summary>
public interface IAdoptsOldMembers
{
    Type OldMemberType { get; }

    void AdoptOldMember(string name, object? value);
}

/// <summary>
/// A stored class that gives a member its first value when the stream lacks it, as an older file does. Without this a
/// missing member is null or 0; a class whose new member must start otherwise says so here, while it is read, because
/// a migration step cannot tell a member that is missing from one that the player has set.
/// </summary>
public interface IFillsMissingMembers
{
    void FillMissingMember(string name);
}
