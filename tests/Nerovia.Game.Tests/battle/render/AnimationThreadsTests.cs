namespace Nerovia.Tests;

[Collection(nameof(HordeTests))]
public sealed class AnimationThreadsTests
{
    /// <summary>
    /// A crowd's requests start in place, in batches, beside those that the main thread serves after them: a door whose
    /// animation drops its drawing's cursor and takes a pose's, and a unit that asks for an animation its animator lacks.
    /// </summary>
    [Fact]
    public void ACrowdsRequestsStartTheSameOnOneThreadAndOnFour()
    {
        var (one, four) = ThreadCounts.PlayOn(1, 4, (Crowd fixture) => fixture.Play());
        Assert.Equal((Crowd.Units, 1, false, true, (int)UnitAnimType.Idle, 1), one);
        Assert.Equal(one, four);
    }

    private sealed class Crowd : SpriteTest
    {
        /// <summary>Enough requests in one frame for them to be shared out in several batches.</summary>
        public const int Units = 400;

        /// <summary>How many of the crowd attack; the door's animation and cursors; the other unit's animation; the errors.</summary>
        public (int, int, bool, bool, int, int) Play()
        {
            var crowd = Enumerable.Range(0, Units).Select(_ => Animated(Look)).ToArray();
            var (door, lacking) = (Animated("door"), Animated(Look));
            Step();
            foreach (var unit in crowd[..(Units / 2)])
                World.Simulation.PlayAnim(unit, Attack);
            World.Simulation.PlayAnim(door, 1);
            World.Simulation.PlayAnim(lacking, 9);
            foreach (var unit in crowd[(Units / 2)..])
                World.Simulation.PlayAnim(unit, Attack);
            Step();
            return (
                crowd.Count(unit => World.Get<SpriteSheetAnimatorData>(unit).AnimationIndex == Attack),
                World.Get<SpriteSheetAnimatorData>(door).AnimationIndex,
                World.Has<SpriteIndex>(door),
                World.Has<TransformIndex>(door),
                World.Get<SpriteSheetAnimatorData>(lacking).AnimationIndex,
                TakeErrors().Length
            );
        }

        private const int Attack = (int)UnitAnimType.Attack;
    }
}
