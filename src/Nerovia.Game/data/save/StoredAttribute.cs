namespace Nerovia;

/// <summary>
/// Lets a type into save files. All its instance fields are stored under their names, private ones too, so renaming
/// a field loses the player's value. Callbacks are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class StoredAttribute : Attribute;
