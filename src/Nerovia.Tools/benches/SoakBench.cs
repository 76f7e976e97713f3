using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>Many battles in one process: whether they leave memory behind, and how long a level takes to load.</summary>
internal sealed class SoakBench : Bench
{
    private const int Battles = 50;
    private const float SecondsOfFighting = 25;
    private const double BytesPerMB = 1 << 20;

    protected override void Run() => Drive.Run(Options, Soak);

    /// <summary>The save of a player who has reached the first boss.</summary>
    private const int SaveAt = 10;

    private void Soak()
    {
        int[] levels =
        [
            .. Databases
                .Chapters.ChapterConfigs[0]
                .Levels.Where(level => !level.IsPrologue && !level.FoundsTheBase)
                .Select(level => level.Id),
        ];
        SavePhrases.BeginAt(SaveAt);
        var loads = new List<double>();
        // Once every level has been played, all that they keep for later is in. What is held from then on, with no
        // battle's world alive, is what battles leave behind.
        int settledAt = levels.Length + 1;
        long settled = 0;
        long left = 0;
        for (int battle = 1; battle <= Battles; battle++)
        {
            int id = levels[battle % levels.Length];
            SavePhrases.SkipStories(id);
            SavePhrases.StartLevel(id);
            loads.Add(
                TimeReload(
                    battle == settledAt ? held => settled = held
                    : battle == Battles ? held => left = held
                    : null
                )
            );
            BattlePlayer.Play(SecondsOfFighting);
            // A story holds the HUD, so a player could not leave before it ends either.
            if (StoryPhrases.IsPlaying())
                StoryPhrases.Read();
            Scenes.FindAll<Dialog>().ToList().ForEach(result => result.Dispose());
        }
        Report("growthMB", (left - settled) / BytesPerMB);
        Report("loadMs", loads.Order().ElementAt(Battles / 2));
        Report("worstLoadMs", loads.Max());
    }

    /// <summary>
    /// Restarts the level and times the work from its world's creation to that world's first update. In between, when
    /// no world is alive, it can tell <paramref name="measure"/> how much memory is held.
    /// </summary>
    private static double TimeReload(Action<long>? measure)
    {
        var level = Game.Goal.LevelDataConfig!;
        long start = 0;
        Game.Goal.EndLevel(() =>
        {
            measure?.Invoke(GC.GetTotalMemory(forceFullCollection: true));
            start = Stopwatch.GetTimestamp();
            Game.LevelManager.StartLevel(level, null, SceneTypes.Normal);
        });
        Drive.WaitUntil(() => start != 0 && Game.CenterControl.CurrentMap is not null);
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Drive.WaitUntil(() => CenterControlComponent.IsLevelStart);
        return milliseconds;
    }
}
