/*
 * Groups a sheet's sprites by atlas and turns each into a picture whose settings are checked now
 * but whose SVG is written only when its delegate is called. Batches faults unknown sheet settings
 * at once, then runs Read on the sprites as the result is enumerated. Read takes its values
 * through Setting, so a missing one may come from a base or the sheet.
 */
using System.Xml.Linq;

namespace Nerovia.Engine;

/// <summary>Reads the sprites of a sheet as pictures to bake.</summary>
internal sealed class SheetSprites(Sheet sheet, SheetSet sheets)
{
    private const float DefaultDensity = 2;
    private const int MaxBaseDepth = 16;

    /// <summary>One batch for each atlas that the sheet adds to; a sheet that names none is an atlas by itself.</summary>
    public IEnumerable<Batch> Batches()
    {
        foreach (var attribute in sheet.Root.Attributes())
            if (!attribute.IsNamespaceDeclaration && !SvgVocabulary.Settings.Contains(attribute.Name.LocalName))
                sheet.Fault(attribute, $"a sheet has no setting '{attribute.Name}'");

        // The atlas is looked up on the sprite and its sheet only, not through base as the other
        // settings are. Sprites that could not be read are null and drop out.
        return sheet
            .Drawings.Values.Where(drawing => drawing.IsSprite)
            .GroupBy(sprite =>
                (sprite.Element.Attribute("atlas") ?? sheet.Root.Attribute("atlas"))?.Value ?? sheet.Name
            )
            .Select(group => new Batch(sheet.Name, group.Key, [.. group.Select(Read).OfType<Picture>()]));
    }

    private Picture? Read(Drawing sprite)
    {
        float[]? Numbers(string name, params ReadOnlySpan<int> counts) => sheet.Numbers(Setting(sprite, name), counts);

        if (Numbers("size", 1, 2) is not { } sides)
        {
            sheet.Fault(sprite.Element, $"'{sprite.Id}' needs a size, of its own or from the sheet");
            return null;
        }
        // One number makes a square, since sides[0] and sides[^1] are then the same element.
        var size = new Vector2(sides[0], sides[^1]);
        string originName = Setting(sprite, "origin")?.Value ?? "topleft";
        Vector2? origin = originName switch
        {
            "topleft" => Vector2.Zero,
            "center" => size / 2,
            "bottom" => size with { X = size.X / 2 },
            _ => null,
        };
        if (origin is null)
            sheet.Fault(sprite.Element, $"the origin is topleft, center or bottom, not '{originName}'");

        // With origin bottom and size 32 by 48, the drawing's zero point moves to (16, 48). An
        // unknown origin is faulted above and moves nothing.
        var place = Matrix3x2.CreateTranslation(origin ?? default);
        return new Picture(
            sprite.Id,
            sheet.LocationOf(sprite.Element),
            size,
            Numbers("density", 1)?[0] ?? DefaultDensity,
            () => [new Placement(SvgWriter.Write(sprite, new ColorScope(sheets)), place)]
        )
        {
            Pivot = Numbers("pivot", 2) is [var x, var y] ? new(x, y) : new(0.5f, originName == "bottom" ? 0 : 0.5f),
            Border = Numbers("border", 1, 4) switch
            {
                [var all] => new Vector4(all),
                { } each => new Vector4(each),
                null => default,
            },
            PixelsPerUnit = Numbers("ppu", 1)?[0] ?? Sprite.DefaultPixelsPerUnit,
        };
    }

    /// <summary>A setting of the sprite itself, else of the sprite it is based on, else of its sheet.</summary>
    private XAttribute? Setting(Drawing sprite, string name, int depth = 0)
    {
        if (sprite.Element.Attribute(name) is { } own)
            return own;
        // The limit ends a chain of bases that leads back to itself. Where a base is followed, the
        // last fallback is that base's sheet, not the first sprite's.
        bool mayInherit = depth < MaxBaseDepth && sprite.Element.Attribute("base") is not null;
        if (
            mayInherit
            && sheets.Find(sprite.Element.Attribute("base")!.Value, sprite.Sheet, out _) is { IsSprite: true } parent
        )
            return Setting(parent, name, depth + 1);
        return sprite.Sheet.Root.Attribute(name);
    }
}
