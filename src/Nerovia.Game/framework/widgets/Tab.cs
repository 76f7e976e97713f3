namespace Nerovia;

/// <summary>A row of tabs made in code, each with a page that its owner fills when it is chosen.</summary>
public sealed class Tab : Behaviour
{
    public required Template TogglePrefab;
    public required Template PagePrefab;

    /// <summary>Holds the toggles, and their group.</summary>
    public required Node Navigation;

    /// <summary>Holds the pages.</summary>
    public required Node Content;
    public Action<Toggle, bool>? CustomSelectChanged;

    private readonly List<TabData> m_TabDataList = [];

    /// <summary>The tab appears at the next <see cref="Refresh"/>.</summary>
    /// <param name="clickCallback">Given the page, and whether it has been shown before.</param>
    public void AddTab(string label, Action<Node, bool> clickCallback) => m_TabDataList.Add(new(label, clickCallback));

    /// <summary>Builds every toggle and page anew, and chooses the first.</summary>
    public void Refresh()
    {
        DestroyViews();
        List<Toggle> toggles = m_TabDataList.ConvertAll(Build);
        toggles.FirstOrDefault()?.IsOn = true;
    }

    public void Clear()
    {
        DestroyViews();
        m_TabDataList.Clear();
    }

    /// <summary>Has the chosen page filled afresh.</summary>
    public void RefreshEnableTab() => m_TabDataList.Find(tab => tab.Page is { Active: true })?.Refill();

    public void RefreshAllTab() => m_TabDataList.ForEach(tab => tab.Refill());

    /// <summary>Every page counts as new when it is next chosen.</summary>
    public void ResetAllTab() => m_TabDataList.ForEach(tab => tab.HasShow = false);

    private Toggle Build(TabData tab)
    {
        var page = PagePrefab.Instantiate(Content);
        (tab.Page, tab.HasShow, page.Active) = (page, false, false);
        var toggle = TogglePrefab.Instantiate<Toggle>(Navigation);
        toggle.Label = tab.Label;
        toggle.OnChanged = isOn =>
        {
            if (isOn)
                tab.ClickCallback(page, tab.HasShow);
            tab.HasShow |= page.Active = isOn;
            CustomSelectChanged?.Invoke(toggle, isOn);
        };
        return toggle;
    }

    private void DestroyViews()
    {
        foreach (var view in Navigation.Children.Concat(Content.Children).ToArray())
            view.DestroyNow();
    }

    private sealed class TabData(string label, Action<Node, bool> clickCallback)
    {
        public Node? Page;
        public bool HasShow;

        public string Label => label;
        public Action<Node, bool> ClickCallback => clickCallback;

        public void Refill()
        {
            if (Page is not null)
                clickCallback(Page, false);
        }
    }
}
