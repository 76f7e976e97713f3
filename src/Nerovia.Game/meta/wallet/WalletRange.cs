namespace Nerovia;

/// <summary>The days claimed lie within the list, so that the next claim is always one of its days.</summary>
internal sealed class WalletRange : StoredRange<Wallet>
{
    protected override void Confine(Wallet wallet, Confiner at) =>
        wallet.LastDay = at.Number(wallet.LastDay, 0, WalletDatabase.DaysPerList);
}
