/*
 * Turns a deck index into a cached sprite whose picture is painted by a callback. PaintFace lays
 * down the card blank and corner indices, then hands the middle to PaintAce, PaintPips or
 * PaintCourt; PaintBack draws the back on its own, and both sides use DrawSuit for the symbols.
 * Measurements are written for a 250 x 350 card and multiplied by sx, the painter's width over
 * 250, with y growing downwards. Later shapes cover earlier ones, so the order of the drawing
 * calls is part of each picture. The only state that changes is the sprite cache: the Faces slots
 * and the back field.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;
using Drovak.Rules;

namespace Drovak.Game.Services;

/// <summary>
/// The card pictures, drawn by code: a classic white face per deck index and one patterned back.
/// Sprites are made once and shared, so the backend renders each picture a single time.
/// </summary>
public static class CardArt
{
    /// <summary>Painter space of every card picture (2.5 : 3.5).</summary>
    public const int PIXEL_WIDTH = 250;
    /// <summary>
    /// Must keep the 5 : 7 ratio to the width, because sx comes from the width alone and also
    /// scales the vertical positions. WorldSize has the same ratio (1.4 / 1.96 = 250 / 350), so
    /// cards are not stretched on the table.
    /// </summary>
    public const int PIXEL_HEIGHT = 350;

    /// <summary>Size of a card on the tables, in world units.</summary>
    public static readonly Vector2 WorldSize = new(1.4f, 1.96f);

    /// <summary>
    /// Besides being the ink of the red suits, this colours the robes of the black court cards and
    /// the tips of the king's crown, so a change here shows on black cards too.
    /// </summary>
    public static readonly Color Red = Color.FromBytes(200, 30, 45);
    public static readonly Color Black = Color.FromBytes(22, 24, 30);
    private static readonly Color Paper = Color.FromBytes(253, 252, 248);
    private static readonly Color Edge = Color.FromBytes(170, 172, 178);
    private static readonly Color Gold = Color.FromBytes(214, 168, 46);
    private static readonly Color RoyalBlue = Color.FromBytes(40, 70, 150);

    /// <summary>
    /// Corner radius in 250-wide card units; multiply by sx before drawing.
    /// </summary>
    private const float Radius = 18;

    /// <summary>
    /// One slot per deck index; null means that face has not been asked for yet.
    /// </summary>
    private static readonly Sprite?[] Faces = new Sprite?[Deck.TOTAL_CARDS];
    private static Sprite? back;

    /// <summary>The face of the card at a deck index (0 = Ace of spades).</summary>
    public static Sprite Face(int deckIndex)
    {
        var suit = Deck.SuitOf(deckIndex);
        var value = Deck.ValueOf(deckIndex);
        // The sprite is built only while the slot is null, and the callback keeps the suit and
        // value worked out above. An index outside the deck cannot get past the array access,
        // which throws.
        return Faces[deckIndex] ??= Sprite.Procedural($"card:face:{Deck.Name(suit, value)}", PIXEL_WIDTH, PIXEL_HEIGHT, p => PaintFace(p, suit, value));
    }

    /// <summary>
    /// Goes through the deck index so both overloads share one cache slot per card.
    /// </summary>
    public static Sprite Face(Suit suit, CardValue value) => Face(Deck.IndexOf(suit, value));

    public static Sprite Back => back ??= Sprite.Procedural("card:back", PIXEL_WIDTH, PIXEL_HEIGHT, PaintBack);

    public static Color InkOf(Suit suit) => Deck.IsRed(suit) ? Red : Black;

    // Faces --------------------------------------------------------------------------------------

    private static void PaintFace(IPainter p, Suit suit, CardValue value)
    {
        float w = p.Width, h = p.Height;
        // Scale from card units to painter units: a painter 500 wide gives sx = 2, so the corner
        // radius of 18 becomes 36.
        var sx = w / PIXEL_WIDTH;
        var ink = InkOf(suit);
        // Starts from transparent so the area outside the rounded corners stays see-through.
        p.Clear(Color.clear);
        p.FillRoundedRect(0, 0, w, h, Radius * sx, Edge);
        // The paper is inset by 2 on each side, which leaves the Edge colour showing as a thin
        // border; taking the same 2 off the radius keeps the two corner curves concentric.
        p.FillRoundedRect(2 * sx, 2 * sx, w - 4 * sx, h - 4 * sx, (Radius - 2) * sx, Paper);

        // Corner indices: rank over suit, top left and (upright, for reading in a fan) bottom right.
        var rank = Deck.RankText(value);
        var glyph = Deck.SuitSymbol(suit);
        const float ix = 27;
        var rankSize = 58 * sx;
        // "10" is squeezed to the corner's width so it stays clear of the pips.
        var rankWidth = p.MeasureText(rank, rankSize).X;
        // A rank centred on 27 and at most 48 wide ends at 51, left of the court frame at 52 and
        // the left pips at about 55. The font size shrinks in proportion: a rank measuring 60 at
        // size 58 is drawn at 58 * 48 / 60 = 46.4.
        if (rankWidth > 48 * sx)
        {
            rankSize *= 48 * sx / rankWidth;
        }
        p.DrawText(rank, ix * sx, 8 * sx, rankSize, ink, TextAlign.Center);
        p.DrawText(glyph, ix * sx, 64 * sx, 44 * sx, ink, TextAlign.Center);
        p.DrawText(rank, w - ix * sx, h - 120 * sx, rankSize, ink, TextAlign.Center);
        p.DrawText(glyph, w - ix * sx, h - 62 * sx, 44 * sx, ink, TextAlign.Center);

        switch (value)
        {
            case CardValue.ACE:
                PaintAce(p, suit, sx, ink);
                break;
            case CardValue.JACK or CardValue.QUEEN or CardValue.KING:
                PaintCourt(p, suit, value, sx, ink);
                break;
            default:
                // The enum's number serves as the pip count and as the index into PipLayouts, so
                // TWO to TEN must keep the numeric values 2 to 10.
                PaintPips(p, suit, (int)value, sx, ink);
                break;
        }
    }

    private static void PaintAce(IPainter p, Suit suit, float sx, Color ink)
    {
        var cx = PIXEL_WIDTH / 2f * sx;
        var cy = PIXEL_HEIGHT / 2f * sx;
        if (suit == Suit.SPADE)
        {
            // The lead card of every game gets a little ceremony.
            p.StrokeCircle(cx, cy, 82 * sx, 3 * sx, Gold);
            p.StrokeCircle(cx, cy, 74 * sx, 1.5f * sx, Gold);
            // At 120 high and shifted down by 2, the spade's base corners lie about 66 from the
            // centre, inside the inner ring of 74.
            DrawSuit(p, suit, cx, cy + 2 * sx, 120 * sx, ink, false);
        }
        else
        {
            DrawSuit(p, suit, cx, cy, 110 * sx, ink, false);
        }
    }

    // Pip centres in a 3-column grid: column -1/0/1, row 0 (top) .. 1 (bottom).
    private static readonly (int Col, float Row)[][] PipLayouts =
    [
        [],
        [],
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    private static void PaintPips(IPainter p, Suit suit, int count, float sx, Color ink)
    {
        const float top = 76, bottom = 274, colGap = 46, pip = 46;
        foreach (var (col, row) in PipLayouts[count])
        {
            // Columns fall at x = 79, 125 and 171. Rows run from 76 to 274, so row 0.5 lands on
            // 175, the middle of the card.
            var x = (PIXEL_WIDTH / 2f + col * colGap) * sx;
            var y = (top + (bottom - top) * row) * sx;
            // Only pips below the middle are turned over; one at exactly 0.5 stays upright. On a
            // ten, row 1/6 gives y = 109 upright and row 5/6 gives y = 241 flipped.
            DrawSuit(p, suit, x, y, pip * sx, ink, row > 0.5f);
        }
    }

    private static void PaintCourt(IPainter p, Suit suit, CardValue value, float sx, Color ink)
    {
        // The frame spans 52 to 198 across and 50 to 300 down, which centres it on the card.
        float fx = 52 * sx, fy = 50 * sx, fw = 146 * sx, fh = 250 * sx;
        var light = Deck.IsRed(suit) ? Color.FromBytes(253, 236, 228) : Color.FromBytes(232, 238, 250);
        p.VerticalGradient(fx, fy, fw, fh, light, Color.FromBytes(250, 242, 214));
        p.StrokeRoundedRect(fx, fy, fw, fh, 8 * sx, 2.5f * sx, ink);
        p.StrokeRoundedRect(fx + 6 * sx, fy + 6 * sx, fw - 12 * sx, fh - 12 * sx, 5 * sx, 1.2f * sx, Gold);

        var cx = PIXEL_WIDTH / 2f * sx;
        // The robe takes the colour opposite to the ink so that the two stand apart.
        var robe = Deck.IsRed(suit) ? RoyalBlue : Red;
        // A figure in outline: the headwear says which court it is.
        var headY = 118 * sx;
        p.FillEllipse(cx, 232 * sx, 50 * sx, 36 * sx, robe);
        p.FillTriangle(new Vector2(cx - 50 * sx, 240 * sx), new Vector2(cx + 50 * sx, 240 * sx), new Vector2(cx, 168 * sx), robe);
        // Fills 60 to 190 across and 240 to 292 down, just inside the inner gold line at 58, 192
        // and 294.
        p.FillRect(fx + 8 * sx, 240 * sx, fw - 16 * sx, 52 * sx, robe);
        p.FillTriangle(new Vector2(cx - 16 * sx, 176 * sx), new Vector2(cx + 16 * sx, 176 * sx), new Vector2(cx, 206 * sx), Gold);
        p.FillCircle(cx, headY, 26 * sx, Color.FromBytes(246, 214, 180));
        p.FillCircle(cx - 9 * sx, headY - 3 * sx, 2.6f * sx, Black);
        p.FillCircle(cx + 9 * sx, headY - 3 * sx, 2.6f * sx, Black);
        p.DrawLine(new Vector2(cx - 7 * sx, headY + 11 * sx), new Vector2(cx + 7 * sx, headY + 11 * sx), 2 * sx, Color.FromBytes(170, 60, 60));
        switch (value)
        {
            case CardValue.KING:
                p.FillRect(cx - 28 * sx, 82 * sx, 56 * sx, 12 * sx, Gold);
                for (var i = -1; i <= 1; i++)
                {
                    var tx = cx + i * 20 * sx;
                    p.FillTriangle(new Vector2(tx - 10 * sx, 84 * sx), new Vector2(tx + 10 * sx, 84 * sx), new Vector2(tx, 60 * sx), Gold);
                    p.FillCircle(tx, 60 * sx, 4 * sx, Red);
                }
                p.FillEllipse(cx, 150 * sx, 20 * sx, 12 * sx, Color.FromBytes(120, 80, 50));
                break;
            case CardValue.QUEEN:
                p.FillEllipse(cx, 92 * sx, 32 * sx, 10 * sx, Gold);
                for (var i = -2; i <= 2; i++)
                {
                    // Lifts the beads into an arch: i = -2 and 2 sit at y = 80, -1 and 1 at 75,
                    // and 0 at 70, where the smaller blue dot drawn next leaves a gold rim.
                    p.FillCircle(cx + i * 12 * sx, 80 * sx - (2 - Math.Abs(i)) * 5 * sx, 5 * sx, Gold);
                }
                p.FillCircle(cx, 70 * sx, 4 * sx, RoyalBlue);
                p.FillEllipse(cx - 30 * sx, 128 * sx, 8 * sx, 24 * sx, Color.FromBytes(150, 90, 40));
                p.FillEllipse(cx + 30 * sx, 128 * sx, 8 * sx, 24 * sx, Color.FromBytes(150, 90, 40));
                break;
            // PaintFace sends only the three court values here, so this branch is the jack: a cap
            // in the robe's colour with a gold feather.
            default:
                p.FillEllipse(cx, 94 * sx, 34 * sx, 12 * sx, robe);
                p.FillTriangle(new Vector2(cx + 12 * sx, 92 * sx), new Vector2(cx + 26 * sx, 88 * sx), new Vector2(cx + 44 * sx, 52 * sx), Gold);
                break;
        }
        var letter = Deck.RankText(value);
        p.DrawText(letter, fx + 22 * sx, fy + 10 * sx, 34 * sx, ink, TextAlign.Center);
        DrawSuit(p, suit, fx + fw - 22 * sx, fy + 28 * sx, 26 * sx, ink, false);
        // The lower two marks lie on the robe, so they use Gold and Paper where the upper two use
        // the suit's ink.
        DrawSuit(p, suit, fx + 22 * sx, fy + fh - 26 * sx, 26 * sx, Gold, true);
        p.DrawText(letter, fx + fw - 22 * sx, fy + fh - 48 * sx, 34 * sx, Paper, TextAlign.Center);
    }

    /// <summary>
    /// A suit symbol of height <paramref name="s"/> centred on (cx, cy), built from circles and
    /// triangles so pips can be drawn upside down on the lower half, as on a printed card.
    /// </summary>
    public static void DrawSuit(IPainter p, Suit suit, float cx, float cy, float s, Color color, bool flipped)
    {
        // Flipping negates only the vertical offsets. Each symbol is symmetric left to right, so
        // this looks the same as a half turn.
        var f = flipped ? -1f : 1f;
        Vector2 V(float dx, float dy) => new(cx + dx * s, cy + f * dy * s);
        void Circle(float dx, float dy, float r) => p.FillCircle(cx + dx * s, cy + f * dy * s, r * s, color);
        switch (suit)
        {
            case Suit.HEART:
                Circle(-0.25f, -0.2f, 0.27f);
                Circle(0.25f, -0.2f, 0.27f);
                // The triangle's top corners meet the outlines of the circles: at dy = -0.12 a
                // circle reaches 0.25 + sqrt(0.27² - 0.08²), about 0.508.
                p.FillTriangle(V(-0.508f, -0.12f), V(0.508f, -0.12f), V(0, 0.48f), color);
                break;
            case Suit.DIAMOND:
                p.FillTriangle(V(0, -0.5f), V(-0.38f, 0), V(0.38f, 0), color);
                p.FillTriangle(V(-0.38f, 0), V(0.38f, 0), V(0, 0.5f), color);
                break;
            case Suit.SPADE:
                Circle(-0.25f, 0.1f, 0.26f);
                Circle(0.25f, 0.1f, 0.26f);
                p.FillTriangle(V(0, -0.5f), V(-0.49f, 0.02f), V(0.49f, 0.02f), color);
                p.FillTriangle(V(0, 0.05f), V(-0.19f, 0.5f), V(0.19f, 0.5f), color);
                break;
            default:
                Circle(0, -0.24f, 0.23f);
                Circle(-0.25f, 0.1f, 0.23f);
                Circle(0.25f, 0.1f, 0.23f);
                // Plugs the middle of the club, where the two lower lobes stop 0.02 short of the
                // centre line on either side.
                Circle(0, 0.02f, 0.13f);
                p.FillTriangle(V(0, 0.0f), V(-0.18f, 0.5f), V(0.18f, 0.5f), color);
                break;
        }
    }

    // Back ---------------------------------------------------------------------------------------

    private static void PaintBack(IPainter p)
    {
        float w = p.Width, h = p.Height;
        var sx = w / PIXEL_WIDTH;
        var deep = Color.FromBytes(128, 20, 42);
        var darker = Color.FromBytes(72, 8, 24);
        var line = Color.FromBytes(226, 186, 96, 150);
        p.Clear(Color.clear);
        p.FillRoundedRect(0, 0, w, h, Radius * sx, Edge);
        p.FillRoundedRect(2 * sx, 2 * sx, w - 4 * sx, h - 4 * sx, (Radius - 2) * sx, Paper);
        float ix = 14 * sx, iy = 14 * sx, iw = w - 28 * sx, ih = h - 28 * sx;
        p.FillRoundedRect(ix, iy, iw, ih, 10 * sx, deep);
        // Starting 10 below the panel's top and ending 10 above its bottom keeps this
        // square-cornered gradient clear of the panel's rounded corners.
        p.VerticalGradient(ix + 4 * sx, iy + 10 * sx, iw - 8 * sx, ih - 20 * sx, deep, darker);

        // A lattice of small diamonds with dots between them.
        const float cell = 22;
        // Only whole cells are used and the remainder is split evenly: a 222 x 322 panel holds 10
        // columns and 14 rows, leaving margins of 1 at the sides and 7 at top and bottom.
        var cols = (int)(iw / (cell * sx));
        var rows = (int)(ih / (cell * sx));
        var ox = ix + (iw - cols * cell * sx) / 2;
        var oy = iy + (ih - rows * cell * sx) / 2;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var x = ox + (c + 0.5f) * cell * sx;
                var y = oy + (r + 0.5f) * cell * sx;
                var d = 6.5f * sx;
                p.FillTriangle(new Vector2(x, y - d), new Vector2(x - d, y), new Vector2(x + d, y), line);
                // The two halves share an edge without overlapping; the line colour is
                // translucent, so an overlap would show as a brighter band.
                p.FillTriangle(new Vector2(x - d, y), new Vector2(x + d, y), new Vector2(x, y + d), line);
                // Dots go on cell corners, and skipping the first row and column limits them to
                // crossings inside the lattice.
                if (r > 0 && c > 0)
                {
                    p.FillCircle(ox + c * cell * sx, oy + r * cell * sx, 1.6f * sx, line);
                }
            }
        }
        p.StrokeRoundedRect(ix + 6 * sx, iy + 6 * sx, iw - 12 * sx, ih - 12 * sx, 7 * sx, 2 * sx, Gold);
        p.StrokeRoundedRect(ix + 11 * sx, iy + 11 * sx, iw - 22 * sx, ih - 22 * sx, 5 * sx, 1 * sx, Gold.WithAlpha(0.7f));

        // The medallion: a gold ring holding the four suits.
        var cx = w / 2;
        var cy = h / 2;
        p.FillCircle(cx, cy, 62 * sx, darker);
        p.StrokeCircle(cx, cy, 62 * sx, 4 * sx, Gold);
        p.StrokeCircle(cx, cy, 53 * sx, 1.5f * sx, Gold);
        // Fades out to the same colour as the disc beneath, so the edge of the glow does not show.
        p.RadialGradient(cx, cy, 50 * sx, Color.FromBytes(160, 36, 60), darker);
        var cream = Color.FromBytes(250, 236, 200);
        // Each suit sits 26 from the centre and is 30 high, so it stays within the glow's radius
        // of 50 and leaves room for the gold dot in the middle.
        DrawSuit(p, Suit.SPADE, cx, cy - 26 * sx, 30 * sx, cream, false);
        DrawSuit(p, Suit.HEART, cx + 26 * sx, cy, 30 * sx, cream, false);
        DrawSuit(p, Suit.CLUB, cx, cy + 26 * sx, 30 * sx, cream, false);
        DrawSuit(p, Suit.DIAMOND, cx - 26 * sx, cy, 30 * sx, cream, false);
        p.FillCircle(cx, cy, 5 * sx, Gold);
    }
}
