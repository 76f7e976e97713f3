namespace Nerovia.Ecs.Tests;

/// <summary>Worlds made at the same time on different threads: each system belongs to the world that made it.</summary>
public class WorldsApartTests
{
    private static Barrier? s_BothInside;

    [Fact]
    public void TwoWorldsMadeAtOnceOnTwoThreadsDoNotSeeEachOther()
    {
        using var bothInside = s_BothInside = new Barrier(2);
        var worlds = new World[2];
        var failures = Together.Run(
            2,
            i =>
            {
                worlds[i] = new World($"world {i}");
                worlds[i].GetSystem<Meeting>();
            },
            failed: () => bothInside.RemoveParticipant()
        );

        Assert.All(failures, Assert.Null);
        foreach (var world in worlds)
        {
            var meeting = world.GetSystem<Meeting>();
            Assert.All(world.Systems, system => Assert.Same(world, system.World));
            Assert.Equal((world, world), (meeting.AmbientWhileMade, meeting.AmbientWhileCreated));
            Assert.Same(world, meeting.Neighbour.World);
            Assert.Contains(meeting.Neighbour, world.Systems);
        }
        Assert.Null(EntitySystem.WorldUnderConstruction);
    }

    private static World? MeetThenLook()
    {
        Assert.True(s_BothInside!.SignalAndWait(TimeSpan.FromSeconds(10)), "The other thread never came.");
        return EntitySystem.WorldUnderConstruction;
    }

    /// <summary>Waits for the other thread at each step of its making, and notes the world it is made for then.</summary>
    private sealed class Meeting : EntitySystem
    {
        // A field's value is made before the base constructor runs, which is where a system finds its world.
        public readonly World? AmbientWhileMade = MeetThenLook();

        public World? AmbientWhileCreated { get; private set; }
        public Neighbour Neighbour { get; private set; } = null!;

        protected override void OnCreate()
        {
            AmbientWhileCreated = MeetThenLook();
            Neighbour = World.GetSystem<Neighbour>();
        }
    }

    private sealed class Neighbour : EntitySystem;
}
