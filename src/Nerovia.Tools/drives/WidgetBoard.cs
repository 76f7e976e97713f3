/*
 * Wires up a scene of sample widgets when it starts, so that using one changes something on the
 * screen. OnStart finds tabs and buttons by their node names, which therefore act as keys into the
 * scene and into ActionOf. It also cuts the sorted portraits into pages for the roster, whose
 * cells are filled by RosterPage.UpdateContent.
 */
namespace Nerovia.Tools;

/// <summary>Gives each widget of the widgets scene something visible to do.</summary>
public sealed class WidgetBoard : Behaviour
{
    private const int Meals = 8;
    private const int CardsToAPage = 5;

    /// <summary>
    /// Counts the clicks on buttons that have no action of their own in ActionOf.
    /// </summary>
    private int m_Score;

    public required Text Score;
    public required Node Tabs;
    public required Node Question;
    public required Node Hunger;
    public required Node Meal;
    public required Node Dessert;
    public required Slider Amount;
    public required InputField Count;
    public required Toggle Pixel;
    public required Toggle Chinese;
    public required RosterPages Pages;

    protected override void OnStart()
    {
        // A tab's name less its last three letters names the node it switches: "CardsTab" would
        // switch "Cards".
        foreach (var tab in Tabs.GetAllInChildren<Toggle>())
            tab.OnChanged = on => Node.FindDescendant(tab.Node.Name[..^"Tab".Length])!.Active = on;
        // Two meals exist already, so this adds Meal2 to Meal7, even ones from Meal and odd ones
        // from Dessert. It comes before the button loop, so that buttons in the clones under this
        // node get an action too.
        for (int i = 2; i < Meals; i++)
            (i % 2 == 0 ? Meal : Dessert).Clone(Meal.Parent).Name = $"Meal{i}";
        foreach (var button in Node.GetAllInChildren<Button>())
            button.OnClick = ActionOf(button.Node.Name);

        Amount.OnChanged = ShowHunger;
        Pixel.OnChanged = on => Fonts.Style = on ? FontStyle.Pixel : FontStyle.Normal;
        Chinese.OnChanged = on => LocalText.Language = on ? "zh" : LocalText.DefaultLanguage;
        var zombies = Art
            .Atlases.SelectMany(atlas => atlas.Sprites)
            .Where(IsZombiePortrait)
            .OrderBy(sprite => sprite.Name);
        Pages.UpdateData(zombies.Chunk(CardsToAPage));
    }

    /// <summary>
    /// The name must have exactly three parts: "zombie_a_large" fits, "zombie_a_b_large" does not.
    /// </summary>
    private static bool IsZombiePortrait(Sprite sprite) => sprite.Name.Split('_') is ["zombie", _, "large"];

    private Action ActionOf(string button) =>
        button switch
        {
            "Add" => () => Step(1),
            "Sub" => () => Step(-1),
            "Bury" => () => Question.Active = true,
            "Backdrop" or "Close" or "Keep" or "Confirm" => () => Question.Active = false,
            _ => () => Score.Value = $"{++m_Score}",
        };

    /// <summary>
    /// A text that is no whole number counts as 0, so "Sub" on an empty field gives -1.
    /// </summary>
    private void Step(int by) => Count.Value = $"{(int.TryParse(Count.Value, out int count) ? count : 0) + by}";

    private void ShowHunger(float value)
    {
        Hunger.Find("Fill")!.Require<Image>().FillAmount = Amount.Fraction;
        Hunger.Find("Text")!.Require<Text>().Value = $"{value} / {Amount.Max}";
    }
}

public sealed class RosterPages : RecyclingList<Sprite[]>;

public sealed class RosterPage : ListCell<Sprite[]>
{
    public override void UpdateContent(Sprite[] zombies)
    {
        // Sets every property of a card whether it is used or not, so nothing stays from earlier
        // content. On a last page of two portraits, the cards from the third on are hidden and
        // their sprite becomes null.
        foreach (var (place, card) in Node.Children.Index())
        {
            card.Active = place < zombies.Length;
            card.Find("Icon")!.Require<Image>().Sprite = zombies.ElementAtOrDefault(place);
            // With five cards to a page, place 2 on page 1 is 1 * 5 + 2 + 1 = No. 8. This holds
            // only while the page has CardsToAPage children.
            card.Find("Text")!.Require<Text>().Value = $"No. {Index * Node.Children.Count + place + 1}";
            card.Find("Selected")!.Active = Index == 0 && place == 0;
        }
    }
}
