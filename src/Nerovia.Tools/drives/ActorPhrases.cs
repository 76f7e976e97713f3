/*
 * Lets a drive stage a scene by phrases: one verb sets up a battle world with an open grid, three
 * enter actors, and the rest move, animate, hurt, adorn or destroy them, while conditions read
 * back what is in the world. The stage has to be set first, because the phrases reach the battle
 * through World, which fails the drive when there is none. Each entering verb stores its entity
 * under the actor's name, and later phrases look it up with Find, so an actor must enter before it
 * is told anything.
 */
using System.Runtime.InteropServices;

namespace Nerovia.Tools;

/// <summary>Actors: named sprites in a battle without rules, which do only what a drive tells them.</summary>
internal static class ActorPhrases
{
    private const float FullHp = 100;
    private const float HitFlash = 0.8f;
    /// <summary>
    /// The same for every hit, whatever its damage.
    /// </summary>
    private const int DropsPerHit = 25;
    private const float SpeechSeconds = 3;

    /// <summary>
    /// What an entity needs on top of a plain sprite to be placed and sent along a path; cars,
    /// which do not come from Create, get it added afterwards.
    /// </summary>
    private static readonly Archetype s_Actor = Sprites.Archetype.With(
        typeof(SpriteTransform),
        typeof(TeamId),
        typeof(PathFollow),
        typeof(PathPos)
    );
    private static readonly RuntimeLocal<Dictionary<string, Entity>> s_Actors = new(() => []);

    /// <summary>The actors of the runtime's stage, by name.</summary>
    private static Dictionary<string, Entity> Actors => s_Actors.Value;

    /// <summary>
    /// Inside this property World.Default still means the static member of the World type, so the
    /// getter does not call itself.
    /// </summary>
    private static World World => World.Default ?? throw new DriveFailure("the stage has not been set");

    /// <summary>The particles in the world, for conditions.</summary>
    private static int Effects => World.Query().All(typeof(ParticleData)).Count;

    private static int Bars => World.Query().All(typeof(HpBarData)).Count;

    private static int Bubbles => World.Query().All(typeof(BubbleData)).Count;

    /// <summary>
    /// Counts only drops still in the air, and reads 0 while there is no blood handler.
    /// </summary>
    private static int FlyingBlood =>
        World.GetSystem<ProxyParticleSystem>().BloodHandler?.Agents.ToArray().Count(drop => !drop.HasHitFloor) ?? 0;

    [Verb("set a stage of {width} by {height}")]
    private static void SetStage(int width, int height)
    {
        // Has to come before SetGrid, which is called on the current battle.
        BattleWorld.Create();
        var grid = new Grid<GridNode>(width, height);
        // Every cell is made walkable, so no path is blocked by the stage itself.
        for (int i = 0; i < grid.GridArray.Length; i++)
            grid.GridArray[i] = new GridNode(grid.CellAt(i).X, grid.CellAt(i).Y) { IsWalkable = true };
        Battle.Current!.SetGrid(grid, grid);
    }

    [Verb("actor {name} enters as {look} at {place}")]
    private static void Enter(string name, string look, Vector2 place)
    {
        // Looked up before Create, so that an unknown look fails the drive without leaving an
        // entity or a name behind.
        var animator =
            SpriteSheetDatabase.Load().FindAnimator(look) ?? throw new DriveFailure($"there is no look {look}");
        var actor = Create(name, place);
        World.Add<UnitData>(actor);
        World.Add<HumanData>(actor);
        World.Add(actor, new HPData(FullHp));
        World.Add(actor, ReadOnlyVariableData.BonesOf(BoneType.Normal));
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(World, actor, animator);
    }

    [Verb("actor {name} enters as the prop {guid} at {place}")]
    private static void EnterProp(string name, string guid, Vector2 place)
    {
        var row = Databases.Get<StaticUnitDatabase>().Find(guid) ?? throw new DriveFailure($"there is no prop {guid}");
        var actor = Create(name, place);
        World.Set<SpriteUv>(actor, row.UvScaleData);
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(World, actor, row.SpriteSheetAnimator);
        if (row.EffectOnDestroy is { } effect)
            World.Add(actor, effect.OnDestroy());
        // Only a prop whose row names a wreck gets one; the row's GUID is turned into the id that
        // BrokenData holds.
        if (row.BrokenStaticUnitGuid is { } wreck)
            World.Add(
                actor,
                new BrokenData { BrokenId = ReadOnlySpriteData.StaticUnitGuidDic[wreck], Pivot = row.Pivot }
            );
    }

    [Verb("actor {name} enters as the car {kind} at {place}")]
    private static void EnterCar(string name, string kind, Vector2 place)
    {
        var node = new Node(name) { Position = place.WithDepth() };
        node.Add<EightDirAuthoring>(turning => turning.Kind = kind);
        // The node's entity is asked for only after the pending conversions have been flushed.
        Conversion.Flush();
        var car = Actors[name] = Conversion.EntityOf(node);
        World.Add(car, s_Actor);
        World.Set<SpriteUv>(car, World.Get<EightDir>(car).Left);
    }

    [Verb("actor {name} goes to {place} at speed {speed}")]
    private static void Go(string name, Vector2 place, float speed)
    {
        var actor = Find(name);
        var position = World.Get<Translation>(actor).Value;
        World.Add(actor, new SpeedData(speed, position));
        // The path starts from where the actor stands now, so a second order given midway sets out
        // from there.
        World.Add(actor, PathFindingParams.Between(Battle.Current!.PathFindingGrid, position, place.WithDepth()));
        // Props enter without UnitData and so move with no change of animation. Move is also the
        // one animation for which Play leaves PathFollow alone.
        if (World.Has<UnitData>(actor))
            Play(name, UnitAnimType.Move);
    }

    [Verb("actor {name} plays {animation}")]
    private static void Play(string name, UnitAnimType animation)
    {
        var actor = Find(name);
        World.Get<UnitData>(actor).SwitchAnim(animation);
        // Resetting the path keeps an actor from sliding on while it plays something else.
        if (animation != UnitAnimType.Move)
            World.Set(actor, new PathFollow());
        if (animation == UnitAnimType.Dead)
            World.Add<Dead>(actor);
    }

    [Verb("actor {name} is hit for {damage}")]
    private static void Hit(string name, float damage)
    {
        var actor = Find(name);
        // Nothing here stops at zero or marks the actor dead: from 100, a hit for 130 writes -30.
        // A drive that wants the death shown plays Dead.
        World.Get<HPData>(actor).Hp.CurrentValue -= damage;
        World.Get<SpriteColor>(actor).WhiteProgress = HitFlash;
        World.SpawnBlood(World.Get<Translation>(actor).Value.XY(), DropsPerHit);
    }

    [Verb("actor {name} says {emoji}")]
    private static void Say(string name, Emoji emoji) => World.ShowBubble(Find(name), emoji, SpeechSeconds);

    /// <summary>
    /// The effect is tied to the actor's entity, shifted by -0.01 on z alone, and given an endless
    /// lifetime, so it does not run out by itself.
    /// </summary>
    [Verb("actor {name} wears {effect}")]
    private static void Wear(string name, SpriteSheetParticleValue effect) =>
        World.RequestParticle(
            new(effect, -Vector3.UnitZ / 100, Find(name)) { LifeTime = SpriteSheetParticleData.Endless }
        );

    /// <summary>
    /// Only tags the entity; the name stays registered, so Find still returns that entity
    /// afterwards.
    /// </summary>
    [Verb("actor {name} is destroyed")]
    private static void Destroy(string name) => World.Add<DestroyTag>(Find(name));

    /// <summary>The sprite of that name, or any frame of the flipbook.</summary>
    [Condition("actor {name} shows {drawing}")]
    private static bool Shows(string name, string drawing)
    {
        var uvs = World.Get<SpriteUv>(Find(name)).Value;
        // Works backwards from the UVs being drawn to the first atlas sprite with the same ones;
        // with no match, shown is null and the condition is false.
        var shown = ReadOnlySpriteData.SpriteSheetDatabase.Atlas.Sprites.FirstOrDefault(sprite =>
            SpriteUvScaleData.Of(sprite).Uvs == uvs
        );
        Drive.Observed = $"it shows {shown}";
        // The part from '#' on is dropped, so a frame named 'walk#3' answers to 'walk', but a
        // phrase that asks for 'walk#3' never matches.
        return shown?.Name.Split('#')[0] == drawing;
    }

    /// <summary>
    /// A flip on one axis makes the determinant negative, as a scale of (-1, 1, 1) gives -1; flips
    /// on two axes cancel out and read as not mirrored.
    /// </summary>
    [Condition("actor {name} is mirrored")]
    private static bool IsMirrored(string name) => World.Get<SpriteMatrix>(Find(name)).Value.GetDeterminant() < 0;

    [Condition("actor {name} steps faster than {other}")]
    private static bool StepsFaster(string name, string other) =>
        World.Get<SpriteSheetAnimationData>(Find(name)).Speed > World.Get<SpriteSheetAnimationData>(Find(other)).Speed;

    /// <summary>
    /// Compares the drawn vertices byte for byte before and after the wait, so the slightest shift,
    /// or a vertex more or less, fails the drive.
    /// </summary>
    [Verb("watch a still picture for {seconds}")]
    private static void ExpectStill(float seconds)
    {
        byte[] before = Picture();
        Drive.Wait(seconds);
        Drive.Expect(Picture().SequenceEqual(before), "something moved");

        static byte[] Picture()
        {
            var list = new DrawList();
            Frame.Draw(list);
            // AsBytes only gives a view of the list's memory; the copy is what can be kept for
            // comparing.
            return MemoryMarshal.AsBytes(list.Vertices).ToArray();
        }
    }

    private static Entity Create(string name, Vector2 place)
    {
        // Entering under a name already in use points that name at the new entity.
        var actor = Actors[name] = World.Create(s_Actor);
        World.Set(actor, new Translation(place.WithDepth()));
        World.Add(actor, new SpeedData(1, place.WithDepth()));
        return actor;
    }

    private static Entity Find(string name) =>
        Actors.TryGetValue(name, out var actor) ? actor : throw new DriveFailure($"there is no actor {name}");
}
