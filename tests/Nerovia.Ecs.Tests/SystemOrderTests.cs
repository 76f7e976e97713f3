/*
 * Checks how a group orders its members and which pairs it reports as unordered. The first test
 * fills the Ring group and reads its sorted member list; the second creates each concrete nested
 * system and asks SystemOrder.Unordered which members of Kitchen share written data with no order
 * between them. Both expected lists follow from the attributes and job parameters of the nested
 * types, so changing a type there can change them.
 */
namespace Nerovia.Ecs.Tests;

public class SystemOrderTests
{
    [Fact]
    public void AStageRunsItsMembersByTheirOrderAfterWhatItFollowsAndBeforeWhatFollowsIt()
    {
        var world = new World();
        // Those expected last are created first, so that the order of creation cannot give the
        // right list by luck.
        foreach (var type in (Type[])[typeof(Aardvark), typeof(Alpha), typeof(Zeta), typeof(Warmup), typeof(Round)])
            world.GetSystem(type);
        Assert.Equal(
            [typeof(Warmup), typeof(Round), typeof(Zeta), typeof(Alpha), typeof(Aardvark)],
            world.GetSystem<Ring>().Members.Select(member => member.GetType())
        );
    }

    [Fact]
    public void OnlyPairsThatShareWrittenDataWithNoStatedOrderAreRefused()
    {
        var world = new World();
        foreach (var type in typeof(SystemOrderTests).GetNestedTypes(System.Reflection.BindingFlags.NonPublic))
        {
            if (type.IsSubclassOf(typeof(EntitySystem)) && !type.IsAbstract)
                world.GetSystem(type);
        }
        // Orders count through others: Scald comes before Taste, and Taste before Oven and Stove,
        // so Scald clashes with neither Oven nor the stage's members although they write Health
        // too.
        Assert.Equal(
            [
                "Kitchen: Pantry and Scald share Health",
                "Kitchen: Pantry and Oven share Health",
                "Kitchen: Scald and Soothe share Health",
                "Kitchen: Soothe and Oven share Health",
                "Kitchen: Boil and Simmer share Health, Hit",
            ],
            SystemOrder.Unordered(world.GetSystem<Kitchen>()).Select(clash => clash.ToString())
        );
    }

    private sealed class Ring : SystemGroup;

    [InGroup<Ring>, After<Warmup>]
    private sealed class Round : Stage;

    [InGroup<Ring>]
    private sealed class Warmup : EntitySystem;

    [InStage<Round>(Order = 1)]
    private sealed class Zeta : EntitySystem;

    [InStage<Round>(Order = 2)]
    private sealed class Alpha : EntitySystem;

    /// <summary>
    /// Following the stage means following its members too, so this lands behind Alpha and not
    /// straight behind Round.
    /// </summary>
    [InGroup<Ring>, After<Round>]
    private sealed class Aardvark : EntitySystem;

    // Every member touches Health. Pantry, Soothe and Simmer each state no order to a writer: those pairs are breaches.
    private sealed class Kitchen : SystemGroup;

    [InGroup<Kitchen>]
    private sealed class Scald : EntitySystem
    {
        /// <summary>
        /// No frame is run here, so a job counts only by its parameters: ref marks Health as
        /// written, in as read.
        /// </summary>
        [Job]
        private static void Burn(ref Health health) => health.Value--;
    }

    [InGroup<Kitchen>, Before<Stove>]
    private sealed class Soothe : EntitySystem
    {
        [Job]
        private static void Look(in Health health) { }
    }

    /// <summary>Reads as Soothe does, and two readers need no order.</summary>
    [InGroup<Kitchen>, After<Scald>]
    private sealed class Taste : EntitySystem
    {
        [Job]
        private static void Look(in Health health) { }
    }

    /// <summary>A group touches what its members do.</summary>
    [InGroup<Kitchen>, Before<Stove>]
    private sealed class Pantry : SystemGroup;

    [InGroup<Pantry>]
    private sealed class Shelf : EntitySystem
    {
        [Job]
        private static void Look(in Health health) { }
    }

    /// <summary>Writes Health through the group that it runs, and states its order to Scald but not to the readers.</summary>
    [InGroup<Kitchen>, After<Taste>, Before<Stove>]
    private sealed class Oven : EntitySystem;

    /// <summary>
    /// Roast's write counts for Oven through this group, which is why the clashes name Oven.
    /// </summary>
    [RunWithin<Oven>]
    private sealed class Rack : SystemGroup;

    [InGroup<Rack>]
    private sealed class Roast : EntitySystem
    {
        [Job]
        private static void Burn(ref Health health) => health.Value--;
    }

    /// <summary>Its members are ordered against the rest by the stage's place, and against each other by their own.</summary>
    [InGroup<Kitchen>, After<Taste>]
    private sealed class Stove : Stage;

    [InStage<Stove>(Order = 1)]
    private sealed class Fry : EntitySystem
    {
        [Job]
        private static void Burn(ref Health health) => health.Value--;
    }

    [InStage<Stove>(Order = 2)]
    private sealed class Boil : EntitySystem
    {
        [Job]
        private static void Burn(ref Health health, DynamicBuffer<Hit> hits) => health.Value--;
    }

    /// <summary>
    /// Has the same Order as Boil, which leaves the two unordered, while Fry at 1 precedes both.
    /// The buffer counts as written, so Hit is named beside Health.
    /// </summary>
    [InStage<Stove>(Order = 2)]
    private sealed class Simmer : EntitySystem
    {
        [Job]
        private static void Burn(ref Health health, DynamicBuffer<Hit> hits) => health.Value--;
    }
}
