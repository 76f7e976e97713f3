/*
 * Compares the texture of each sprite that Uses gathers with that of the database's atlas, and
 * faults the owner where they differ. Uses yields its groups lazily, each with the content object
 * to blame.
 */
namespace Nerovia;

/// <summary>Entities keep only a rectangle of the battle atlas, so a sprite from any other would show as a wrong picture.</summary>
internal sealed class BattleSpriteRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        foreach (var database in check.All<SpriteSheetDatabase>())
        foreach (var (owner, sprites) in Uses(check, database))
        {
            // A group gives one fault at most: a track with three strays names the first, and the
            // next only once that is mended. Unset sprites pass.
            if (
                sprites.FirstOrDefault(sprite => sprite is not null && sprite.Texture != database.Atlas.Texture) is
                { } stray
            )
                check.Fault(owner, $"'{stray}' must be in the atlas '{database.SpriteAtlas}'");
        }
    }

    private static IEnumerable<(object Owner, IEnumerable<Sprite?> Sprites)> Uses(
        ContentCheck check,
        SpriteSheetDatabase database
    )
    {
        yield return (database, [database.ReloadingSprite, database.HpBarSprite, database.HpBarFillSprite]);
        yield return (database, [.. database.Bubble, .. database.EmojiSprite.Values]);
        // From here on the content is not tied to one database, so it is held against the atlas of
        // each.
        foreach (var track in check.All<SpriteAnimationData>())
            yield return (track, track.Sprites);
        foreach (var particle in check.All<SpriteSheetParticle>())
            yield return (particle, particle.Sprites?.Frames ?? []);
        foreach (var prop in check.All<StaticUnitDataConfig>())
            yield return (prop, [prop.Sprite]);
        foreach (var weapon in check.All<WeaponDataConfig>())
            yield return (weapon, [weapon.Sprite, weapon.BulletSprite]);
    }
}
