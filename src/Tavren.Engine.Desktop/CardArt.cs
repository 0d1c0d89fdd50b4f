/*
 * Draws the game's pictures from raylib primitives and font glyphs, without image files. Each
 * public picture method hands a drawing routine to ArtPainter.Paint, which runs it at twice the
 * size and returns a new texture. The routines therefore work in final-size units with the origin
 * at the top left and y pointing down, and they paint back to front, so the order of the draw
 * calls decides what stays visible. The private helpers work out corner rounding, blended colours
 * and the looks of an avatar from its number.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>Draws the card faces, the card back, avatars and level badges.</summary>
internal sealed class CardArt
{
    public const int CardWidth = 240;
    public const int CardHeight = 336;
    public const int AvatarSize = 128;
    public const int BadgeSize = 160;

    public static readonly RColor Red = new(198, 28, 44, 255);
    public static readonly RColor Black = new(26, 26, 32, 255);
    private static readonly RColor s_paper = new(253, 252, 248, 255);
    private static readonly RColor s_edge = new(150, 150, 158, 255);
    private static readonly RColor s_gold = new(201, 162, 58, 255);
    private static readonly RColor s_cream = new(250, 241, 219, 255);

    /// <summary>
    /// Serves both as avatar ground and as shirt colour. Its 12 entries are built into the divisors
    /// of AvatarLooks (1200 = 100 * 12), so a change of length has to be carried over there.
    /// </summary>
    private static readonly RColor[] s_avatarPalette =
    [
        new(231, 76, 60, 255), new(52, 152, 219, 255), new(46, 204, 113, 255), new(155, 89, 182, 255),
        new(241, 196, 15, 255), new(26, 188, 156, 255), new(230, 126, 34, 255), new(52, 73, 94, 255),
        new(236, 64, 122, 255), new(121, 85, 72, 255), new(0, 150, 136, 255), new(63, 81, 181, 255),
    ];

    /// <summary>
    /// Borrowed: this class does not dispose it. Its fonts are cached by size and weight, so each
    /// new text size used below loads another font.
    /// </summary>
    private readonly ArtPainter m_painter;

    public CardArt(ArtPainter painter) => m_painter = painter;

    /// <summary>
    /// Paints afresh on each call and keeps no reference, so the caller holds the only handle to
    /// the texture.
    /// </summary>
    public Texture2D Face(CardFace card) => m_painter.Paint(CardWidth, CardHeight, () => DrawFace(card));

    public Texture2D Back() => m_painter.Paint(CardWidth, CardHeight, DrawBack);

    public const int FeltWidth = 480;
    public const int FeltHeight = 205;

    /// <summary>The table felt (drawn at half the felt's size on screen): a lighter middle and fine fibres.</summary>
    public Texture2D Felt() => m_painter.Paint(FeltWidth, FeltHeight, DrawFelt);

    public Texture2D Avatar(int number) => m_painter.Paint(AvatarSize, AvatarSize, () => DrawAvatar(number));

    public Texture2D Badge(int stake) => m_painter.Paint(BadgeSize, BadgeSize, () => DrawBadge(stake));

    /// <summary>
    /// Raylib takes corner rounding as a share of half the shorter side, not as a radius. A radius
    /// of 18 on a 240 by 336 card gives 36 / 240 = 0.15.
    /// </summary>
    private static float Roundness(float radius, float w, float h) => radius * 2f / MathF.Min(w, h);

    private static void Blank(RColor paper)
    {
        var outer = new Rectangle(0, 0, CardWidth, CardHeight);
        Raylib.DrawRectangleRounded(outer, Roundness(18, CardWidth, CardHeight), 24, s_edge);
        // The paper lies 2 units inside the edge colour, which leaves a thin outline; its radius
        // is smaller so that the two curves stay roughly parallel.
        var inner = new Rectangle(2, 2, CardWidth - 4, CardHeight - 4);
        Raylib.DrawRectangleRounded(inner, Roundness(16.5f, inner.Width, inner.Height), 24, paper);
    }

    private void DrawFace(CardFace card)
    {
        RColor ink = card.IsRed ? Red : Black;
        Blank(s_paper);

        // Corner indices: rank over suit, top-left, and the same turned about the centre.
        for (int corner = 0; corner < 2; corner++)
        {
            Rlgl.PushMatrix();
            if (corner == 1)
            {
                // Moves the origin to the bottom right corner and then turns by 180 degrees, so
                // the index drawn at (27, 32) lands at (213, 304). The translation has to come
                // before the rotation.
                Rlgl.Translatef(CardWidth, CardHeight, 0f);
                Rlgl.Rotatef(180f, 0f, 0f, 1f);
            }

            // The ten is set smaller and with negative spacing to keep its index narrow.
            int rankSize = card.Face == 10 ? 38 : 44;
            float spacing = card.Face == 10 ? -3f : 0f;
            m_painter.Text(card.Label, rankSize, 27f, 32f, ink, bold: true, spacing: spacing);
            m_painter.Glyph(card.SuitSymbol, 34, 27f, 72f, ink);
            Rlgl.PopMatrix();
        }

        // Courts and aces return early; what is left after these two cases is laid out as pips.
        if (card.IsCourt)
        {
            DrawCourt(card, ink);
            return;
        }

        if (card.Face == 1)
        {
            if (card.Suit == 'S')
            {
                Raylib.DrawRing(new Vector2(CardWidth / 2f, CardHeight / 2f), 74f, 79f, 0f, 360f, 72, s_gold);
            }

            // The ace has a single large pip in the centre; that of spades is larger still and
            // sits inside the gold ring.
            m_painter.Glyph(card.SuitSymbol, card.Suit == 'S' ? 120 : 110, CardWidth / 2f, CardHeight / 2f, ink);
            return;
        }

        // Number cards: pips on a three-column grid inside the corner indices.
        const float left = 70f, right = 170f, top = 62f, bottom = 274f;
        foreach ((float fx, float fy, bool inverted) in CardNames.PipLayout(card.Face))
        {
            // Layout fractions are stretched over the grid: (0.5, 0.5) gives x = 120 and y = 168,
            // the centre of the card.
            float x = left + fx * (right - left);
            float y = top + fy * (bottom - top);
            m_painter.Glyph(card.SuitSymbol, 50, x, y, ink, upsideDown: inverted);
        }
    }

    private void DrawCourt(CardFace card, RColor ink)
    {
        // The margins are equal on opposite sides (50 and 46), so the 140 by 244 frame is centred
        // and stays so if the card size changes.
        var frame = new Rectangle(50, 46, CardWidth - 100, CardHeight - 92);
        Raylib.DrawRectangleRec(frame, s_cream);
        Raylib.DrawRectangleLinesEx(frame, 3f, ink);
        var inner = new Rectangle(frame.X + 7, frame.Y + 7, frame.Width - 14, frame.Height - 14);
        Raylib.DrawRectangleLinesEx(inner, 2f, s_gold);

        // A crown over the king and queen, a plume over the jack.
        float cx = CardWidth / 2f;
        float crownY = frame.Y + 44f;
        if (card.Face >= 12)
        {
            // The king gets five points over a band 68 wide, the queen three over 56.
            int points = card.Face == 13 ? 5 : 3;
            float half = card.Face == 13 ? 34f : 28f;
            Raylib.DrawRectangleRec(new Rectangle(cx - half, crownY + 4f, half * 2f, 10f), s_gold);
            for (int i = 0; i < points; i++)
            {
                // Divides by points - 1 so that the first and last points stand on the ends of the
                // band: 17 apart for the king, 28 for the queen.
                float px = cx - half + i * (half * 2f / (points - 1));
                // Raylib wants triangle corners counter-clockwise on screen (here top, left,
                // right) and culls them otherwise. The other triangles in this class keep to the
                // same rule.
                Raylib.DrawTriangle(new Vector2(px, crownY - 18f), new Vector2(px - 9f, crownY + 5f), new Vector2(px + 9f, crownY + 5f), s_gold);
                Raylib.DrawCircleV(new Vector2(px, crownY - 19f), 3.5f, ink);
            }
        }
        else
        {
            Raylib.DrawEllipse((int)cx, (int)(crownY - 2f), 10f, 20f, s_gold);
            Raylib.DrawRectangleRec(new Rectangle(cx - 22f, crownY + 6f, 44f, 8f), s_gold);
        }

        m_painter.Text(card.Label, 96, cx, CardHeight / 2f + 12f, ink, bold: true);
        m_painter.Glyph(card.SuitSymbol, 34, cx, frame.Y + frame.Height - 30f, ink);
    }

    private void DrawBack()
    {
        Blank(s_paper);
        var field = new Rectangle(12, 12, CardWidth - 24, CardHeight - 24);
        RColor navy = new(26, 50, 118, 255);
        RColor lattice = new(46, 82, 160, 255);
        Raylib.DrawRectangleRounded(field, Roundness(10, field.Width, field.Height), 16, navy);

        // a fine diagonal weave under the lattice, both ways, inside the field
        RColor weave = new(34, 62, 136, 255);
        // The weave's bounds, 4 units inside the field: x from 16 to 224, y from 16 to 320.
        float x0 = field.X + 4, y0 = field.Y + 4, x1 = field.X + field.Width - 4, y1 = field.Y + field.Height - 4;
        for (float d = y0 - x1; d < y1 - x0; d += 10f)
        {
            // y = x + d, and its mirror about the field's vertical middle
            float from = MathF.Max(x0, y0 - d), to = MathF.Min(x1, y1 - d);
            // The range of x is clipped so that y = x + d stays inside the bounds. For d = -8 the
            // line runs from (24, 16) to (224, 216); for the first d, -208, it shrinks to a corner
            // point and is skipped.
            if (from >= to)
            {
                continue;
            }

            Raylib.DrawLineEx(new Vector2(from, from + d), new Vector2(to, to + d), 1.5f, weave);
            Raylib.DrawLineEx(new Vector2(x0 + x1 - from, from + d), new Vector2(x0 + x1 - to, to + d), 1.5f, weave);
        }

        const float step = 24f;
        for (float y = field.Y + 14f; y < field.Y + field.Height - 6f; y += step / 2f)
        {
            // Rows are 12 apart and each odd one starts 12 further right, which staggers the
            // diamonds. The row's parity is worked back from y, so the 14 here must match the
            // loop's start.
            bool odd = ((int)((y - field.Y - 14f) / (step / 2f)) & 1) == 1;
            for (float x = field.X + 14f + (odd ? step / 2f : 0f); x < field.X + field.Width - 6f; x += step)
            {
                // Four sides at rotation 0 put the corners on the axes, which makes a diamond, not
                // an upright square.
                Raylib.DrawPoly(new Vector2(x, y), 4, 7f, 0f, lattice);
            }
        }

        var rim = new Rectangle(field.X + 6, field.Y + 6, field.Width - 12, field.Height - 12);
        Raylib.DrawRectangleRoundedLinesEx(rim, Roundness(6, rim.Width, rim.Height), 16, 2f, s_gold);

        var centre = new Vector2(CardWidth / 2f, CardHeight / 2f);
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, 56f, 76f, s_gold);
        // Covers all but a 6-unit rim of the gold ellipse beneath it.
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, 50f, 70f, navy);
        m_painter.Text("T", 72, centre.X, centre.Y, s_gold, bold: true);
        // A symbol drawn through the painter has to be in the codepoint list ArtPainter loads its
        // fonts with, as these suits and the badge's star are.
        m_painter.Glyph(0x2660, 22, centre.X, centre.Y - 52f, s_gold);
        m_painter.Glyph(0x2665, 22, centre.X, centre.Y + 52f, s_gold);
    }

    private static readonly RColor[] s_skins =
    [
        new(255, 224, 196, 255), new(241, 194, 150, 255), new(214, 160, 112, 255), new(160, 106, 66, 255),
    ];

    private static readonly RColor[] s_hairs =
    [
        new(38, 30, 28, 255), new(96, 58, 32, 255), new(160, 72, 36, 255), new(222, 182, 92, 255), new(150, 150, 158, 255),
    ];

    /// <summary>The looks of avatar <paramref name="number"/>: each trait from its own digits of a hash,
    /// so neighbouring numbers differ in more than one trait.</summary>
    internal static (int Skin, int Hair, int Style, int Shirt, bool Glasses, bool Smile) AvatarLooks(int number)
    {
        // The product is meant to wrap around. Numbers of opposite sign look alike, and
        // int.MinValue is not allowed, since Math.Abs throws for it.
        uint h = unchecked((uint)Math.Abs(number) * 2654435761u) ^ 0x5bd1e995u;
        h ^= h >> 15;
        // Reads h as digits of mixed base: 4 skins, 5 hairs, 5 styles, 12 shirts, then 4 and 3 for
        // glasses (one in four) and smile (two in three). Each divisor is the product of the bases
        // before it, so a new skin or hair colour changes the ones after it. Number 0 gives h =
        // 1540447798: skin 2, hair 4, style 4, shirt 5, no glasses, a smile.
        return ((int)(h % 4), (int)(h / 4 % 5), (int)(h / 20 % 5), (int)(h / 100 % (uint)s_avatarPalette.Length),
            h / 1200 % 4 == 0, h / 4800 % 3 != 0);
    }

    private static void DrawFelt()
    {
        RColor edge = new(11, 74, 47, 255);
        RColor middle = new(22, 110, 72, 255);
        Raylib.DrawRectangle(0, 0, FeltWidth, FeltHeight, edge);
        // the lamp over the table: an oval light, brightest in the middle
        Rlgl.PushMatrix();
        Rlgl.Translatef(FeltWidth / 2f, FeltHeight / 2f, 0f);
        // Squashes the circle about the felt's middle into an oval of about 298 by 178, which just
        // covers the corners. The gradient ends in the edge colour, so no border shows.
        Rlgl.Scalef(1f, FeltHeight / (float)FeltWidth * 1.4f, 1f);
        Raylib.DrawCircleGradient(0, 0, FeltWidth * 0.62f, middle, edge);
        Rlgl.PopMatrix();

        // fibres: short strokes a shade lighter or darker, from a fixed sequence so every run looks alike
        RColor light = new(30, 116, 78, 255);
        RColor dark = new(9, 64, 41, 255);
        uint seed = 12345u;
        for (int i = 0; i < 1600; i++)
        {
            // A linear congruential step that relies on uint wrap-around; the first one gives
            // 87628868 and so x = 68.
            seed = seed * 1664525u + 1013904223u;
            float x = seed % FeltWidth;
            seed = seed * 1664525u + 1013904223u;
            float y = seed % FeltHeight;
            seed = seed * 1664525u + 1013904223u;
            // Angles from 0 to 6.27 radians, nearly a full turn; the same seed also sets the
            // length (1.5, 2.5 or 3.5) and the shade.
            float angle = seed % 628 / 100f;
            float length = 1.5f + seed % 3;
            var from = new Vector2(x, y);
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            // Multiplier and increment are both odd, so the seed's parity flips with each step.
            // Three steps per fibre make light and dark strokes alternate; with an even number
            // they would all share one shade.
            Raylib.DrawLineEx(from, to, 0.7f, (seed & 1) == 0 ? light : dark);
        }
    }

    private void DrawAvatar(int number)
    {
        // Taken from the number itself and not from the hash, so consecutive numbers get different
        // grounds; 13 gets entry 1.
        RColor baseColor = s_avatarPalette[Math.Abs(number) % s_avatarPalette.Length];
        RColor dark = Mix(baseColor, new RColor(0, 0, 0, 255), 0.35f);
        var box = new Rectangle(0, 0, AvatarSize, AvatarSize);
        Raylib.DrawRectangleRounded(box, Roundness(26, AvatarSize, AvatarSize), 20, dark);
        var inner = new Rectangle(4, 4, AvatarSize - 8, AvatarSize - 8);
        Raylib.DrawRectangleRounded(inner, Roundness(22, inner.Width, inner.Height), 20, baseColor);
        // a soft light behind the head
        Raylib.DrawCircleGradient(AvatarSize / 2, 50, 46f, Mix(baseColor, new RColor(255, 255, 255, 255), 0.3f), baseColor);

        var looks = AvatarLooks(number);
        RColor skin = s_skins[looks.Skin];
        RColor shade = Mix(skin, new RColor(0, 0, 0, 255), 0.18f);
        RColor hair = s_hairs[looks.Hair];
        // A shirt of the ground's own colour would vanish into it, so it is blended 60% towards
        // white.
        RColor shirt = s_avatarPalette[looks.Shirt] is var sc && sc.Equals(baseColor)
            ? Mix(baseColor, new RColor(255, 255, 255, 255), 0.6f) : sc;
        RColor ink = new(40, 30, 34, 255);
        float cx = AvatarSize / 2f;
        // Centre of the face; hair, ears, eyes and mouth are mostly placed relative to it.
        var head = new Vector2(cx, 58f);

        // long hair falls behind the head and the shoulders
        if (looks.Style == 3)
        {
            // Drawn before the shoulders and the head, which then cover its middle.
            Raylib.DrawRectangleRounded(new Rectangle(cx - 29f, 40f, 58f, 58f), 0.5f, 12, hair);
        }

        // shoulders and a V collar, the neck above
        Raylib.DrawEllipse((int)cx, 124, 42f, 34f, shirt);
        Raylib.DrawRectangleRec(new Rectangle(cx - 8f, 76f, 16f, 18f), shade);
        Raylib.DrawTriangle(new Vector2(cx - 12f, 91f), new Vector2(cx, 106f), new Vector2(cx + 12f, 91f), skin);

        // ears, head
        Raylib.DrawCircleV(head + new Vector2(-24f, 2f), 5f, shade);
        Raylib.DrawCircleV(head + new Vector2(24f, 2f), 5f, shade);
        Raylib.DrawCircleV(head, 24f, skin);

        switch (looks.Style)
        {
            case 0: // short crop
                // Angles grow clockwise on screen, so 180 to 360 is the upper half; a radius of 25
                // lets the hair reach just past the head's 24.
                Raylib.DrawCircleSector(head + new Vector2(0, -4f), 25f, 180f, 360f, 24, hair);
                break;
            case 1: // side part with a sweep over the brow
                Raylib.DrawCircleSector(head + new Vector2(0, -4f), 25f, 180f, 360f, 24, hair);
                Raylib.DrawTriangle(head + new Vector2(-25f, -6f), head + new Vector2(-25f, 6f), head + new Vector2(6f, -6f), hair);
                break;
            case 2: // a bun on top
                Raylib.DrawCircleSector(head + new Vector2(0, -5f), 25f, 180f, 360f, 24, hair);
                Raylib.DrawCircleV(head + new Vector2(0, -30f), 10f, hair);
                break;
            case 3: // long hair: a fringe
                Raylib.DrawCircleSector(head + new Vector2(0, -6f), 26f, 180f, 360f, 24, hair);
                break;
            default: // spikes
                for (int i = 0; i < 5; i++)
                {
                    float x = cx - 20f + i * 10f;
                    Raylib.DrawTriangle(new Vector2(x - 7f, 48f), new Vector2(x + 7f, 48f), new Vector2(x + 2f, 28f), hair);
                }

                Raylib.DrawCircleSector(head + new Vector2(0, -6f), 23f, 200f, 340f, 20, hair);
                break;
        }

        // eyes with a glint, brows, cheeks and the mouth
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = head + new Vector2(side * 9f, 2f);
            Raylib.DrawEllipse((int)eye.X, (int)eye.Y, 5.5f, 5f, new RColor(255, 255, 255, 255));
            Raylib.DrawCircleV(eye + new Vector2(side * 1.2f, 0.8f), 2.6f, ink);
            // Not multiplied by side, unlike the pupil's offset, so both glints sit to the right.
            Raylib.DrawCircleV(eye + new Vector2(0.9f, -0.6f), 0.9f, new RColor(255, 255, 255, 255));
            Raylib.DrawRectangleRec(new Rectangle(eye.X - 5f, eye.Y - 9f, 10f, 2.4f), Mix(hair, ink, 0.4f));
            Raylib.DrawCircleV(head + new Vector2(side * 15f, 11f), 4f, new RColor(240, 120, 120, 70));
            if (looks.Glasses)
            {
                Raylib.DrawRing(eye, 6.5f, 8f, 0f, 360f, 24, ink);
            }
        }

        if (looks.Glasses)
        {
            // The rims reach to within 1 unit of the face's middle line, so a bridge from -2 to 2
            // overlaps both.
            Raylib.DrawLineEx(head + new Vector2(-2f, 2f), head + new Vector2(2f, 2f), 1.6f, ink);
        }

        if (looks.Smile)
        {
            // From 20 to 160 degrees is the lower part of the ring, which curves as a smile.
            Raylib.DrawRing(head + new Vector2(0, 9f), 6f, 8f, 20f, 160f, 16, new RColor(150, 60, 60, 255));
        }
        else
        {
            Raylib.DrawRectangleRounded(new Rectangle(cx - 5f, head.Y + 13f, 10f, 2.5f), 1f, 4, new RColor(150, 60, 60, 255));
        }

        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(2, 2, AvatarSize - 4, AvatarSize - 4), Roundness(24, AvatarSize - 4, AvatarSize - 4), 20, 3f, new RColor(255, 255, 255, 230));
    }

    /// <summary>
    /// Arms are tried from the top, so each bound belongs to the next tier: 999 is still in the
    /// first, 1000 in the second.
    /// </summary>
    internal static (RColor Rim, RColor Face) BadgeColors(int stake) => stake switch
    {
        < 1000 => (new RColor(140, 82, 38, 255), new RColor(196, 128, 72, 255)),
        < 10000 => (new RColor(120, 126, 138, 255), new RColor(190, 196, 206, 255)),
        < 100000 => (new RColor(168, 128, 28, 255), new RColor(230, 190, 70, 255)),
        _ => (new RColor(84, 52, 160, 255), new RColor(140, 110, 220, 255)),
    };

    /// <summary>
    /// Shortens only whole multiples, so the label never rounds the stake: 50000 gives "50K",
    /// 2500000 gives "2500K" and 1500 stays "1500".
    /// </summary>
    internal static string ShortStake(int stake) => stake switch
    {
        >= 1_000_000 when stake % 1_000_000 == 0 => $"{stake / 1_000_000}M",
        >= 1_000 when stake % 1_000 == 0 => $"{stake / 1_000}K",
        _ => stake.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private void DrawBadge(int stake)
    {
        (RColor rim, RColor face) = BadgeColors(stake);
        var c = new Vector2(BadgeSize / 2f, BadgeSize / 2f);
        Raylib.DrawCircleV(c, 78f, rim);
        Raylib.DrawCircleV(c, 70f, face);
        Raylib.DrawRing(c, 60f, 63f, 0f, 360f, 64, rim);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            // Twelve dots 30 degrees apart, at radius 74, midway across the rim between 70 and 78.
            Raylib.DrawCircleV(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 74f, 2.5f, face);
        }

        string text = ShortStake(stake);
        // Steps the type down for longer labels to fit inside the inner ring: "50K" gets 46,
        // "1500" gets 34.
        int size = text.Length <= 3 ? 46 : text.Length <= 5 ? 34 : 24;
        m_painter.Text("BID", 18, c.X, c.Y - 30f, new RColor(255, 255, 255, 255), bold: true, spacing: 2f);
        m_painter.Text(text, size, c.X, c.Y + 8f, new RColor(255, 255, 255, 255), bold: true);
        m_painter.Glyph(0x2605, 16, c.X, c.Y + 40f, new RColor(255, 255, 255, 255));
    }

    /// <summary>
    /// Goes from a at t = 0 to b at t = 1; t has to stay in that range for the channels to fit a
    /// byte. Fractions are cut off (231 darkened by 0.35 gives 150), and the result is opaque
    /// whatever the inputs' alpha.
    /// </summary>
    private static RColor Mix(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t),
        (byte)255);
}
