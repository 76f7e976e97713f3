namespace Nerovia;

/// <summary>The battle's drawings and animations as plain tables that any job may read.</summary>
public static class ReadOnlySpriteData
{
    public const int MaxAnimTypeCount = 10;

    private static readonly Baked<SpriteTables> s_Sprites = new(() => new(SpriteSheetDatabase.Load()));
    private static readonly Baked<StaticUnitTables> s_StaticUnits = new(() => new(Databases.Get<StaticUnitDatabase>()));

    public static SpriteSheetDatabase SpriteSheetDatabase => s_Sprites.Value.Database;

    /// <summary>By animator id.</summary>
    public static IReadOnlyList<SpriteSheetAnimator> Animators => SpriteSheetDatabase.SpriteSheetAnimators;

    /// <summary>The sprite tracks, by animation key and frame.</summary>
    public static NativeHashMapArray<SpriteUvScaleData> SpriteSheetDataArray => s_Sprites.Value.Frames;

    /// <summary>The transform tracks, by animation key and frame.</summary>
    public static NativeHashMapArray<SpritePose> PoseArray => s_Sprites.Value.Poses;

    public static IReadOnlyDictionary<Emoji, BubbleTransformData> BubbleSizeHashMap => s_Sprites.Value.BubbleLayouts;

    public static SpriteUvScaleData ReloadingSpriteUvScaleData =>
        SpriteUvScaleData.Of(SpriteSheetDatabase.ReloadingSprite);
    public static SpriteUvScaleData HPBarSpriteUvScaleData => SpriteUvScaleData.Of(SpriteSheetDatabase.HpBarSprite);
    public static SpriteUvScaleData HPBarFillSpriteUvScaleData =>
        SpriteUvScaleData.Of(SpriteSheetDatabase.HpBarFillSprite);

    /// <summary>The number of each static-unit row, by its guid. Components keep the number.</summary>
    public static IReadOnlyDictionary<string, int> StaticUnitGuidDic => s_StaticUnits.Value.Numbers;

    /// <summary>The drawing of each static-unit row, by its number.</summary>
    public static IReadOnlyDictionary<int, SpriteUvScaleData> StaticUnitSpriteUvScaleHashMap =>
        s_StaticUnits.Value.Drawings;

    public static int GetAnimationsKey(int animatorIdx, int animationIdx) =>
        animatorIdx * MaxAnimTypeCount + animationIdx;

    /// <summary>Bakes the tables now, so that no frame of a battle has to.</summary>
    public static void Bake() => _ = (s_Sprites.Value, s_StaticUnits.Value);

    private sealed class SpriteTables
    {
        public readonly SpriteSheetDatabase Database;
        public readonly NativeHashMapArray<SpriteUvScaleData> Frames = new();
        public readonly NativeHashMapArray<SpritePose> Poses = new();
        public readonly Dictionary<Emoji, BubbleTransformData> BubbleLayouts;

        public SpriteTables(SpriteSheetDatabase database)
        {
            Database = database;
            BubbleLayouts = database.EmojiSprite.ToDictionary(
                entry => entry.Key,
                entry => BubbleTransformData.Around(entry.Value)
            );
            foreach (var animator in database.SpriteSheetAnimators)
            foreach (var (index, animation) in animator.Animations.Index())
                BakeAnimation(GetAnimationsKey(animator.Id, index), animation);
        }

        private void BakeAnimation(int key, SpriteSheetAnimation animation)
        {
            if (animation.SpriteAnimationData is { } drawings)
                Frames.Push(key, drawings.Sprites.Select(SpriteUvScaleData.Of));
            if (animation.TransformAnimationData is { } poses)
                Poses.Push(key, Enumerable.Range(0, poses.FrameCount).Select(poses.PoseAt));
        }
    }

    private sealed class StaticUnitTables
    {
        public readonly Dictionary<string, int> Numbers = [];
        public readonly Dictionary<int, SpriteUvScaleData> Drawings = [];

        public StaticUnitTables(StaticUnitDatabase database)
        {
            foreach (var (number, row) in database.All.Index())
            {
                Numbers.Add(row.StaticUnitGuid, number);
                Drawings.Add(number, row.UvScaleData);
            }
        }
    }
}

/// <summary>How a speech bubble is laid out around one emoji.</summary>
/// <param name="BubbleIndex">Which of the database's bubbles fits it.</param>
/// <param name="Offset">From the speaker's head to the bubble.</param>
/// <param name="EmojiOffset">From the bubble to the emoji.</param>
public readonly record struct BubbleTransformData(int BubbleIndex, Vector3 Offset, Vector3 EmojiOffset)
{
    private const float ShiftPerSize = -0.25f;
    private const float AboveHead = 0.1f;
    private const float BeforeAllSprites = -5;
    private const float InnerHeight = 9 / Sprite.DefaultPixelsPerUnit;
    private const float EmojiDrop = 0.05f;

    /// <summary>Each bubble holds the emoji that are narrower than this, in pixels.</summary>
    public static ReadOnlySpan<int> WidthLimits => [14, 24, 43];

    public static BubbleTransformData Around(Sprite emoji)
    {
        int size = 0;
        while (size < WidthLimits.Length && emoji.Size.X >= WidthLimits[size])
            size++;
        size %= WidthLimits.Length;
        return new(
            size,
            new Vector3(size * ShiftPerSize, AboveHead, BeforeAllSprites),
            new Vector3(0, (InnerHeight - emoji.WorldSize.Y) / 2 - EmojiDrop, 0)
        );
    }
}
