namespace Nerovia.Tools;

/// <summary>Wordings for the things that stand in the world between battles: signs, plots, buildings and residents.</summary>
public static class WorldPhrases
{
    private const int MostDrags = 12;
    private const float PatienceSeconds = 20;

    /// <summary>The part of the screen that the HUD leaves free, the column of offers on the right included.</summary>
    private static readonly Rect s_Clear = Rect.Between(new(150, 600), new(850, 1400));

    [Verb("tap the sign of level {levelId}")]
    public static void TapSign(int levelId) => TapOn($"Level{levelId}");

    /// <summary>Drags the view towards the object until a tap can reach it.</summary>
    [Verb("tap on {name}")]
    public static void TapOn(string name)
    {
        for (int frame = 0; Find(name) is null || !MotherBaseBuilding.CanClick || Game.HUD.Loading.IsInLoading; frame++)
        {
            Drive.Expect(frame < PatienceSeconds * Time.FramesPerSecond, $"there is no {name} to tap");
            Drive.Step();
        }
        var collider = Find(name)!;
        var point = collider.Node.ToWorld(collider.Offset);
        for (int drag = 0; drag < MostDrags && Pointer.HitTop(OnScreen()) != collider.Node; drag++)
            Hand.Drag(Vector2.Clamp(OnScreen(), s_Clear.Min, s_Clear.Max), s_Clear.Center);
        Drive.Expect(Pointer.HitTop(OnScreen()) == collider.Node, $"{name} is covered by {Pointer.HitTop(OnScreen())}");
        Hand.Click(OnScreen());

        Vector2 OnScreen() => Camera.Main!.WorldToScreen(point);
    }

    [Condition("{name} stands there")]
    private static bool Stands(string name) => Find(name) is not null;

    private static PointerCollider? Find(string name) =>
        Scenes.FindAll<PointerCollider>().FirstOrDefault(found => found.Node.Name == name && found.IsActiveAndEnabled);
}
