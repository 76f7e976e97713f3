using System.Diagnostics.CodeAnalysis;

namespace Nerovia;

/// <summary>The accounts known on this device, by name.</summary>
[Stored]
public sealed class Account : Singleton<Account>
{
    private readonly Dictionary<string, AccountDetailInfo> m_Values = [];

    private Account() { }

    /// <summary>Makes a loaded list the live one; null changes nothing.</summary>
    public static void Load(Account? account)
    {
        if (account is not null)
            Instance = account;
    }

    public bool ContainAccount(string name) => m_Values.ContainsKey(name);

    public bool TryGetAccountInfo(string name, [NotNullWhen(true)] out AccountDetailInfo? info) =>
        m_Values.TryGetValue(name, out info);

    public void AddAccount(string name, AccountDetailInfo info) => m_Values.Add(name, info);
}

[Stored]
public sealed record AccountDetailInfo(string Guid);
