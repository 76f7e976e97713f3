/*
 * Turns one sprite into textured geometry on a DrawList. Add picks one of three routes: a fan of
 * triangles for a partial round fill, nine quads for a sprite with a border, or a single quad.
 * Straight fills crop the rect first, and the single quad crops its texture area by the same
 * share, so the picture is cut off rather than squeezed.
 */
namespace Nerovia.Engine;

/// <summary>Which part of an image shows as its fill amount grows. The round ones start at twelve o'clock.</summary>
public enum FillMethod
{
    FromLeft,
    FromRight,
    FromBottom,
    FromTop,
    Clockwise,
    CounterClockwise,
}

/// <summary>The quads of a sprite that is stretched, nine-sliced or partly filled.</summary>
internal readonly ref struct ImageMesh(DrawList list, Sprite sprite, Matrix3x2 matrix, Color tint, float white)
{
    private const int Octants = 8;

    public void Add(Rect rect, FillMethod method, float amount)
    {
        // A full round fill needs no fan: it falls through to the branches below, where Crop by 1
        // leaves the rect whole.
        if (amount < 1 && method is FillMethod.Clockwise or FillMethod.CounterClockwise)
            AddFan(rect, amount, method == FillMethod.Clockwise ? -1 : 1);
        else if (sprite.Border != Vector4.Zero)
            AddSliced(Crop(rect, method, amount));
        else
            list.Quad(sprite.Texture, matrix, Crop(rect, method, amount), Crop(sprite.Uv, method, amount), tint, white);
    }

    private static Rect Crop(Rect rect, FillMethod method, float amount) =>
        method switch
        {
            FillMethod.FromRight => rect with { X = rect.XMax - rect.Width * amount, Width = rect.Width * amount },
            FillMethod.FromBottom => rect with { Height = rect.Height * amount },
            FillMethod.FromTop => rect with { Y = rect.YMax - rect.Height * amount, Height = rect.Height * amount },
            _ => rect with { Width = rect.Width * amount },
        };

    /// <summary>
    /// Takes a rect that is already cropped, so a partly filled bar keeps the borders at both ends
    /// and its middle gives way.
    /// </summary>
    private void AddSliced(Rect rect)
    {
        var low = new Vector2(sprite.Border.X, sprite.Border.Y);
        var high = new Vector2(sprite.Border.Z, sprite.Border.W);
        // In a rect too small for them, all borders shrink alike, so that round corners stay round.
        var room = rect.Size / Vector2.Max(low + high, Vector2.One);
        // Borders of 20 and 20 in a width of 30 give 0.75: each takes 15 and the middle vanishes.
        // The texture cuts are not shrunk, so corners are scaled down whole.
        float shrink = MathF.Min(1, MathF.Min(room.X, room.Y));
        var uv = sprite.Uv;
        var uvPerUnit = uv.Size / sprite.Size;
        ReadOnlySpan<Vector2> cuts = [rect.Min, rect.Min + low * shrink, rect.Max - high * shrink, rect.Max];
        ReadOnlySpan<Vector2> uvCuts = [uv.Min, uv.Min + low * uvPerUnit, uv.Max - high * uvPerUnit, uv.Max];

        uint color = Vertex.Pack(tint);
        Span<Vertex> quad = stackalloc Vertex[4];
        for (int row = 0; row < 3; row++)
        for (int column = 0; column < 3; column++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                // Corners run around the cell: (0,0), (1,0), (1,1), (0,1).
                int x = column + (corner is 1 or 2 ? 1 : 0);
                int y = row + corner / 2;
                quad[corner] = new Vertex(new(cuts[x].X, cuts[y].Y), new(uvCuts[x].X, uvCuts[y].Y), color, white);
            }
            list.Quads(sprite.Texture, matrix, quad);
        }
    }

    private void AddFan(Rect rect, float amount, int turn)
    {
        var center = FanVertex(rect, Vector2.Zero);
        // An amount of 0.3 is 2.4 octants: two whole triangles and one that stops at 2.4.
        for (int octant = 0; octant < amount * Octants; octant++)
        {
            var from = FanVertex(rect, EdgePoint(turn * octant));
            var to = FanVertex(rect, EdgePoint(turn * MathF.Min(octant + 1, amount * Octants)));
            list.Triangle(sprite.Texture, matrix, center, from, to);
        }
    }

    /// <summary>The point on the square from -1 to 1 that lies so many eighths of a turn from its top.</summary>
    private static Vector2 EdgePoint(float octants)
    {
        // Dividing by the longer component pushes the direction out to the square's edge. The
        // square's corners fall on odd octants, so no triangle cuts across one.
        var direction = Maths.Direction(MathF.PI / 2 + octants * MathF.Tau / Octants);
        return direction / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
    }

    private Vertex FanVertex(Rect rect, Vector2 point) =>
        new(
            rect.Center + point * rect.Size / 2,
            sprite.Uv.Center + point * sprite.Uv.Size / 2,
            Vertex.Pack(tint),
            white
        );
}
