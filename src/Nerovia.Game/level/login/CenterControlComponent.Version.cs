namespace Nerovia;

// Holding back a build that the server no longer accepts.
public sealed partial class CenterControlComponent
{
    /// <summary>The check's one silent retry has been used.</summary>
    public bool DoubleCheckNetwork { get; private set; }

    public void CheckVersionCode() => Game.Server.GetVersionCode("getMinimumVersionCode", RequireVersion, OnNoVersion);

    /// <summary>Asks the player to try again or to quit; nothing goes on before they have chosen.</summary>
    internal static void OfferRetry(TipType type, string problem, Action retry) =>
        TipDialog.Show(
            type,
            problem,
            new BtnItem("[CenterControlComponent.132c5cdcceb0f1f17c8c088a42959aa4]".Localized(), retry),
            new BtnItem("[CenterControlComponent.c3992269b4bced00356095dc9c5be6d2]".Localized(), Runtime.Quit)
        );

    private static void RequireVersion(string minimum)
    {
        if (BuildConfiguration.Instance.IsNewOrEqualThan(minimum))
            return;
        TipDialog.Show(
            TipType.Tip,
            "[CenterControlComponent.f3a4059e66763302d627d1c57b71f7af]".Localized(),
            new BtnItem("[CenterControlComponent.32ac152be1911e9360047dcb0898cf70]".Localized(), NeedDispose: false)
        );
    }

    private void OnNoVersion()
    {
        if (DoubleCheckNetwork)
        {
            OfferRetry(
                TipType.Tip,
                "[CenterControlComponent.bb5b19c64bd4ba859ab5fa32def2bfbd]".Localized(),
                CheckVersionCode
            );
            return;
        }
        DoubleCheckNetwork = true;
        CheckVersionCode();
    }
}
