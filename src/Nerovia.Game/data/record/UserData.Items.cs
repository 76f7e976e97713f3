namespace Nerovia;

public sealed partial class UserData
{
    /// <summary>All the stacks of an item; stacks that a loaded record holds past an int's worth count as that.</summary>
    public int GetItemCount(int itemId) =>
        int.CreateSaturating(Item.Where(stack => stack.Id == itemId).Sum(stack => (long)stack.Count));

    public bool HasItem(int itemId) => GetItemCount(itemId) > 0;

    public bool CanUse(int itemId) => FirstStack(itemId)?.IsUsed() == false;

    /// <summary>Adds to the inventory and tells nobody. A stack at the top of an int's range stays there.</summary>
    public void ClaimItem(int itemId, int count)
    {
        if (FirstStack(itemId) is { } stack)
            stack.Count = int.CreateSaturating((long)stack.Count + count);
        else
            Item.Add(new Item(itemId, count));
    }

    /// <summary>Adds one item so that it counts as found, but shows nothing.</summary>
    public void UnlockItem(int itemId)
    {
        ClaimItem(itemId, 1);
        OnGetItem?.Invoke(itemId);
    }

    /// <summary>Adds an item with all ceremony: its story events, and the dialog whose button runs the callback.</summary>
    public void ClaimItem(Item item, Action? onContinue)
    {
        ClaimItem(item.Id, item.Count);
        OnGetItem?.Invoke(item.Id);
        if (Databases.Items.FindItemConfig(item.Id) is { OnGetEvents.Count: > 0 } config)
            Event.StartLevelEvents(config.OnGetEvents);
        Notices.Post(new NewItemNotice(item, onContinue));
    }

    /// <summary>Takes from the item's first stack; false, and nothing taken, when that holds too few.</summary>
    public bool UseItem(int itemId, int count)
    {
        if (FirstStack(itemId) is not { } stack || stack.Count < count)
            return false;
        stack.Use(count);
        if (stack.Count <= 0)
            Item.Remove(stack);
        return true;
    }

    /// <summary>
    /// Adds soul fragments, up to the top of an int's range; the first ones of a person also start that person's
    /// research record.
    /// </summary>
    public void AddSoulFragments(DrawIdeaPerson person, int count)
    {
        DrawIdeaFragments[person] = int.CreateSaturating((long)DrawIdeaFragments.GetValueOrDefault(person) + count);
        SoulResearchs.TryAdd(person, new SoulResearchData());
    }

    private Item? FirstStack(int itemId) => Item.Find(stack => stack.Id == itemId);
}
