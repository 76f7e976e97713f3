namespace Nerovia;

/// <summary>
/// Buttons that an app or a feature keeps on the HUD and that only make sense between levels. The HUD finds them among
/// its nodes, wires them once the record has loaded, and bars them for the length of a level.
/// </summary>
public interface IOutOfBattleControls
{
    void Wire();

    void Refresh(bool usable);
}
