namespace Nerovia;

/// <summary>Creates the requested particles, and steps, sounds and removes all of them.</summary>
[InGroup<SwarmParticleSystemGroup>, AlwaysUpdate]
public sealed class SpriteSheetParticleSystem : BattleSystem
{
    public static readonly Archetype ParticleEntityArchetype = Sprites.Archetype.With(
        typeof(ParticleData),
        typeof(SpriteSheetParticleData),
        typeof(ParticleAudioEventInstance)
    );

    internal JobQueue<CreateParticleEvent> Requests { get; } = new();

    /// <summary>The particles whose sound is due, found side by side among thousands, to be started here in entity order.</summary>
    private readonly MarkedRow<Sound> m_Sounding = new();

    /// <summary>The particles whose parent has gone, found side by side, to be ended here in entity order with their sound.</summary>
    private readonly MarkedRow<SoundInstance> m_Orphaned = new();

    /// <summary>The world's readied room, which the rows take once.</summary>
    private ReadiedRoom m_Room;

    protected override void OnUpdate()
    {
        TakeTheReadiedRoom();
        while (Requests.TryDequeue(out var request))
        {
            if (!Has<Translation>(request.Parent))
                request.Parent = Entity.Null;
            Particles.Create(Commands, request, withSound: false);
        }
        Run(nameof(Delay));
        m_Sounding.Resize(QueryOf(nameof(FindSounds)).Count);
        Run(nameof(FindSounds));
        StartSounds();
        Run(nameof(Step));
        m_Orphaned.Resize(QueryOf(nameof(FindOrphans)).Count);
        Run(nameof(FindOrphans));
        EndOrphans();
    }

    /// <summary>
    /// Gives the rows and the requests room for every index that the world was readied with behind the loading screen,
    /// from the level's storage note, in the first frame with the map: a burst of particles that grows into it makes
    /// nothing here, as each request becomes a particle of the world. The system runs while the level's scene still
    /// loads, before the note is read, and the world's room then is only what every world starts with. A burst past it
    /// grows them as it comes.
    /// </summary>
    private void TakeTheReadiedRoom()
    {
        if (!Battle.DataValid || !m_Room.Take(World, out int room))
            return;
        Requests.Reserve(room);
        m_Sounding.Reserve(room);
        m_Orphaned.Reserve(room);
    }

    [Job, All(typeof(SpriteSheetParticleData))]
    private void Delay(
        Entity entity,
        ref ParticleDelayEnable delay,
        ref ParticleAudioEventInstance audio,
        ref SpriteColor color
    )
    {
        delay.DelayTimer -= DeltaTime;
        bool shows = delay.DelayTimer < 0;
        color.Value = shows ? Vector4.One : Vector4.Zero;
        if (!shows)
            return;
        audio.IsDue = true;
        Commands.Remove<ParticleDelayEnable>(entity);
    }

    [ParallelJob, None(typeof(ParticleDelayEnable))]
    private void FindSounds(
        Entity entity,
        int index,
        in SpriteSheetParticleData particle,
        in ParticleAudioEventInstance audio
    )
    {
        if (audio.IsDue && particle.EventDescription.IsValid)
            m_Sounding.Mark(index, entity, particle.EventDescription);
    }

    /// <summary>Sound is played from this thread only; a particle orphaned in this frame stops its sound just after.</summary>
    private void StartSounds()
    {
        foreach (var (particle, sound) in m_Sounding.Take())
            Get<ParticleAudioEventInstance>(particle) = new(IsDue: false, Audio.StartIfHeard(sound.Path));
    }

    /// <summary>Each particle writes only itself and ends through a command, so the particles step side by side.</summary>
    [ParallelJob, None(typeof(ParticleDelayEnable))]
    private void Step(Entity entity, ref SpriteSheetParticleData particle, ref SpriteUv uv, ref SpriteColor color)
    {
        particle.CurrentTime += DeltaTime;
        if (particle.CurrentFrame < particle.MaxFrame)
        {
            float played = particle.CurrentTime / particle.Interval;
            particle.CurrentFrame = Math.Clamp(
                (int)(particle.Loop ? played % particle.MaxFrame : played),
                0,
                particle.MaxFrame - 1
            );
            var frame = ReadOnlyParticleData.SpriteSheetParticleData.TryGetValue(
                (int)particle.Id,
                particle.CurrentFrame
            );
            uv = frame.Uvs;
            color.Value = frame.Color;
        }
        if (particle.LifeTime != SpriteSheetParticleData.Endless && particle.CurrentTime > particle.LifeTime)
            NextFrame.Destroy(entity);
    }

    [ParallelJob, All(typeof(SpriteSheetParticleData))]
    private void FindOrphans(Entity entity, int index, in Parent parent, in ParticleAudioEventInstance audio)
    {
        if (!parent.Value.IsNull && !Has<Translation>(parent.Value))
            m_Orphaned.Mark(index, entity, audio.EventInstance);
    }

    private void EndOrphans()
    {
        foreach (var (particle, sound) in m_Orphaned.Take())
        {
            NextFrame.Destroy(particle);
            sound.Stop();
            sound.Release();
        }
    }
}

/// <summary>The ways to make a particle. An id that has no row is logged and makes nothing.</summary>
public static class Particles
{
    /// <summary>Asks for a silent particle; safe in any job. A parent that has gone by then is left out.</summary>
    public static void RequestParticle(this World world, in CreateParticleEvent request) =>
        world.GetSystem<SpriteSheetParticleSystem>().Requests.Enqueue(request);

    /// <inheritdoc cref="RequestParticle(World, in CreateParticleEvent)"/>
    public static void RequestParticle(
        this World world,
        SpriteSheetParticleValue id,
        Vector3 position,
        Entity parent = default
    ) => world.RequestParticle(new CreateParticleEvent(id, position, parent));

    /// <summary>Records a particle with its sound, for a job that wants to keep it or add to it.</summary>
    public static Entity CreateParticle(this CommandBuffer commands, in CreateParticleEvent request) =>
        Create(commands, request, withSound: true);

    /// <summary>Makes a particle with its sound at once. Not for jobs.</summary>
    public static Entity CreateParticle(this World world, in CreateParticleEvent request)
    {
        var changes = world.Scratch;
        var particle = changes.CreateParticle(request);
        changes.Playback();
        return particle;
    }

    /// <summary>Makes an existing entity a particle at once, leaving its transform as it is. Not for jobs.</summary>
    public static void AddParticle(this World world, in CreateParticleEvent request, Entity entity)
    {
        if (Prepare(request) is not { } particle)
            return;
        world.Add<ParticleData>(entity);
        world.Add<SpriteMatrix>(entity);
        world.Add(entity, particle);
        world.Add(entity, new SpritePivot(particle.Pivot));
        world.Add(entity, new SpriteUv());
        world.Add(entity, new SpriteColor());
    }

    internal static Entity Create(CommandBuffer commands, in CreateParticleEvent request, bool withSound)
    {
        if (Prepare(request) is not { } particle)
            return Entity.Null;
        var entity = commands.Create(SpriteSheetParticleSystem.ParticleEntityArchetype);
        commands.Set(entity, particle);
        commands.Set(entity, new SpritePivot(particle.Pivot));
        commands.Set(entity, new ParticleAudioEventInstance(withSound));
        commands.Set(entity, new Translation(request.Position));
        commands.Set(entity, new NonUniformScale(request.Scale));
        if (!request.Parent.IsNull)
            commands.Add(entity, new Parent(request.Parent));
        return entity;
    }

    private static SpriteSheetParticleData? Prepare(in CreateParticleEvent request)
    {
        if (!ReadOnlyParticleData.Exists(request.Id))
        {
            Log.Error($"There is no particle with the id {(int)request.Id}.");
            return null;
        }
        var particle = ReadOnlyParticleData.GetParticleData(request.Id);
        return particle with { LifeTime = request.LifeTime ?? particle.LifeTime };
    }
}
