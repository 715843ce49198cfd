using SirenRider.Engine;

namespace SirenRider.Gameplay.Ads;

/// <summary>One precondition of an advert action: whether it holds and why the action is refused when not.</summary>
public sealed class ActionStateChecks(bool State, string LogMessage)
{
    public bool State { get; set; } = State;

    public string LogMessage { get; set; } = LogMessage;
}

/// <summary>The ordered preconditions of one advert action.</summary>
public sealed class ActionStateItems
{
    public List<ActionStateChecks> items = [];

    public ActionStateItems()
    {
    }

    public ActionStateItems(List<ActionStateChecks> items)
    {
        this.items = items ?? [];
    }

    /// <summary>Stores the i-th value into the i-th check's state, as far as both lists reach.</summary>
    public void UpdateItems(List<bool> inItems)
    {
        ArgumentNullException.ThrowIfNull(inItems);
        if (inItems.Count != items.Count)
        {
            Log.Error("Invalid inItem count!");
        }
        var n = Math.Min(inItems.Count, items.Count);
        for (var i = 0; i < n; i++)
        {
            items[i].State = inItems[i];
        }
    }
}
