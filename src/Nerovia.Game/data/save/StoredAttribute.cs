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
