namespace Nerovia;

/// <summary>The bar on which a needle runs from the slowest medal's time to the player's, lighting the medals it passes.</summary>
public sealed class RatingData : Behaviour
{
    private const float Seconds = 5;

    private LevelDataConfig m_Level = null!;
    private float m_TotalTime;
    private float m_SlowestTime;

    public required Text Time;
    public required Image Fill;
    public required Node Niddle;

    /// <summary>Gold, silver and bronze; each has an "Icon" and a "Limit".</summary>
    public required List<Node> Stages;
    public Sound ReachSound;

    /// <summary>Places the medals and counts the time up; the needle waits for <see cref="PlayProgressTween"/>.</summary>
    public void Init(LevelDataConfig level, LevelSystem.AnalyzeData result)
    {
        (m_Level, m_TotalTime) = (level, result.TotalTime);
        m_SlowestTime = Enumerable.Range(0, Stages.Count).Max(index => level.Stage(index)?.Time ?? 0);
        foreach (var (index, marker) in Stages.Index())
        {
            marker.Active = level.Stage(index) is not null;
            if (level.Stage(index) is not { } stage)
                continue;
            marker.Find("Limit")!.Require<Text>().Value = stage.GetStageTimeStr();
            Place(marker, stage.Time);
        }
        SpreadLimits();
        Fill.Node.Parent!.Active = m_SlowestTime > 0;
        // A level without medals has only its time to show, which then stands in the middle.
        if (m_SlowestTime <= 0)
        {
            var place = Time.Node.Rect;
            place.AnchorMin = place.AnchorMax = place.Pivot = new Vector2(0.5f);
            place.AnchoredPosition = place.AnchoredPosition with { X = 0 };
        }
        Time.CountTime("[RatingData.78c119c1f89489c43d63b9503071d559]", m_TotalTime, Seconds);
    }

    public void PlayProgressTween()
    {
        if (m_TotalTime < m_SlowestTime)
            Tweens.Number(this, m_SlowestTime, m_TotalTime, Seconds, MoveNeedle);
    }

    /// <summary>A lost attempt lights no medal; the needle only shows how far along the bar its time came.</summary>
    public void ShowWhereItEnded()
    {
        if (m_SlowestTime <= 0)
            return;
        float time = Math.Min(m_TotalTime, m_SlowestTime);
        Fill.FillAmount = ProgressAt(time);
        Place(Niddle, time);
    }

    /// <summary>Medals may stand close together; the slower one's time steps aside for the faster one's.</summary>
    private void SpreadLimits()
    {
        float free = float.MaxValue;
        foreach (var marker in Stages.Where(marker => marker.Active))
        {
            var limit = marker.Find("Limit")!.Rect;
            float x = Math.Min(marker.Rect.AnchoredPosition.X, free);
            limit.AnchoredPosition = limit.AnchoredPosition with { X = x - marker.Rect.AnchoredPosition.X };
            free = x - limit.Size.X;
        }
    }

    private float ProgressAt(float time) => 1 - time / m_SlowestTime;

    private void Place(Node node, float time) =>
        node.Rect.AnchoredPosition = node.Rect.AnchoredPosition with { X = ProgressAt(time) * Fill.Node.Rect.Size.X };

    private void MoveNeedle(float time)
    {
        Fill.FillAmount = ProgressAt(time);
        Place(Niddle, time);
        for (int index = Stages.Count - 1; index >= 0; index--)
            if (m_Level.Stage(index)?.Time > time)
                ReachStageAnim(Stages[index], index);
    }

    private void ReachStageAnim(Node stage, int index)
    {
        var icon = stage.Find("Icon")!.Require<Image>();
        var won = Game.Resource.GetStageSprite(index, true);
        if (icon.Sprite == won)
            return;
        icon.Sprite = won;
        stage.PunchScale(0.2f, 0.3f);
        ReachSound.Play();
    }
}

/// <summary>How long an endless level was held, and to which wave.</summary>
public sealed class RatingEndLessData : Behaviour
{
    private const float Seconds = 3;

    public required Text Time;
    public required Text FinishWave;
    public required Node New;

    public void Init(LevelSystem.AnalyzeEndLessData run, LevelSystem.AnalyzeData result)
    {
        Time.CountTime("[RatingEndLessData.78c119c1f89489c43d63b9503071d559]", result.TotalTime, Seconds);
        FinishWave.CountUp("[RatingEndLessData.3ea7f77e3a869f8f68f857cef5d53b46]", run.EndWave, Seconds);
        New.Active = run.IsBreakHighestRecord;
    }
}

/// <summary>A battle's three figures, counting up.</summary>
public sealed class BattleFigures : Behaviour
{
    private const float Seconds = 3;

    public required Text SummonCount;
    public required Text EnergyCost;
    public required Text KillCount;

    public void Init(LevelSystem.AnalyzeData result, string summonKey, string energyKey, string killKey)
    {
        SummonCount.CountUp(summonKey, result.SummonCount, Seconds);
        EnergyCost.CountUp(energyKey, (long)MathF.Round(result.EnergyCost), Seconds);
        KillCount.CountUp(killKey, result.KillCount, Seconds);
    }
}

internal static class CountingTexts
{
    public static void CountUp(this Text text, string key, long total, float seconds) =>
        Tweens.Count(text, 0, total, seconds, count => text.Value = key.Localized(count));

    /// <summary>The format is given whole minutes and seconds.</summary>
    public static void CountTime(this Text text, string key, float total, float seconds) =>
        Tweens.Count(text, 0, (long)total, seconds, time => text.Value = key.Localized(time / 60, time % 60));
}
