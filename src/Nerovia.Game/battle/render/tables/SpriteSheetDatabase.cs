namespace Nerovia;

/// <summary>The drawings that the battle itself uses, and every animator.</summary>
public sealed class SpriteSheetDatabase : Asset, IContentChecked
{
    /// <summary>In seconds; a body is cleared away after that.</summary>
    private const float LongestDeath = 2;

    /// <summary>The one atlas that holds every battle sprite.</summary>
    public required string SpriteAtlas;

    /// <summary>Speech bubbles, from the narrowest to the widest.</summary>
    public required List<Sprite> Bubble;
    public required Dictionary<Emoji, Sprite> EmojiSprite;
    public required Sprite ReloadingSprite;
    public required Sprite HpBarSprite;
    public required Sprite HpBarFillSprite;
    public required Sprite BloodSprite;

    /// <summary>The animators that are not simply a character look's.</summary>
    public List<SpriteSheetAnimator> CustomAnimators = [];

    public Atlas Atlas =>
        Art.FindAtlas(SpriteAtlas) ?? throw new ContentException($"there is no atlas '{SpriteAtlas}'");

    /// <summary>Every animator, at the position of its id: the custom ones, then one for each look in the atlas.</summary>
    public IReadOnlyList<SpriteSheetAnimator> SpriteSheetAnimators => field ??= GatherAnimators();

    public static SpriteSheetDatabase Load() => Assets.Load<SpriteSheetDatabase>(nameof(SpriteSheetDatabase));

    public SpriteSheetAnimator? FindAnimator(string name) =>
        SpriteSheetAnimators.FirstOrDefault(animator => animator.Name == name);

    public void Check(ContentCheck check)
    {
        var limits = BubbleTransformData.WidthLimits;
        check.Require(Bubble.Count == limits.Length, $"there must be {limits.Length} bubbles");
        foreach (var emoji in Enum.GetValues<Emoji>())
            check.Require(
                EmojiSprite.GetValueOrDefault(emoji)?.Size.X < limits[^1],
                $"{emoji} needs a sprite under {limits[^1]} pixels wide"
            );
        foreach (var animator in SpriteSheetAnimators)
        {
            if (animator.FindAnimation((int)UnitAnimType.Dead) is { SpriteAnimationData: { } fall } death)
                check.Require(
                    fall.Sprites.Length / death.Samples < LongestDeath,
                    $"{animator} must finish dying within {LongestDeath} s"
                );
        }
        foreach (var twins in SpriteSheetAnimators.CountBy(animator => animator.Name).Where(name => name.Value > 1))
            check.Fault($"there are two animators named '{twins.Key}'");
    }

    private List<SpriteSheetAnimator> GatherAnimators()
    {
        var looks = Atlas
            .Sprites.Select(sprite => SpriteSheetAnimator.OfLook(sprite.Name))
            .OfType<SpriteSheetAnimator>();
        List<SpriteSheetAnimator> animators =
        [
            .. CustomAnimators,
            .. looks.OrderBy(look => look.Name, StringComparer.Ordinal),
        ];
        foreach (var (id, animator) in animators.Index())
            animator.Id = id;
        return animators;
    }
}
