namespace Nerovia.Tests;

public sealed class SiegeTests() : BattleTest(withGameContent: true)
{
    /// <summary>
    /// A zombie that has changed its target before turns to a door only from close by, and defenders who press against the
    /// other side are the better prey. It must get through all the same.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 8)]
    public void ZombiesFromAnywhereBreakADoorThatIsHeldAgainstThem(int doorWidth, int zombies)
    {
        foreach (float x in (float[])[0.5f, 4.5f, 5.5f, 6.5f, 11.5f])
        {
            NewBattle();
            string field = new('.', 12);
            Map(field, field, field, "####" + new string('.', doorWidth).PadRight(8, '#'), field, field, field);
            Make($"at: [{4 + doorWidth / 2f}, 3]\nDeployDoor: {{ AssetGuid: door_wood, Size: [{doorWidth}, 1] }}");
            var defender = Unit(0, x, 5.5f);
            World.Get<UnitData>(defender).Offensive = 5;
            for (int i = 0; i < zombies; i++)
                World.Get<AttackEvaluate>(Unit(Constant.DefaultZombieUnitId, x + i * 0.02f, 0.5f)).ChangeTargetCount =
                    1;
            StepSeconds(35);
            Assert.True(AllWith<DoorData>() is [], $"from x = {x} the door still stands");
            Assert.True(World.Has<Dead>(defender), $"from x = {x} the defender lives");
        }
    }
}
