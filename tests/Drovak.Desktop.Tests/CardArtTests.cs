/*
 * Checks the drawn cards and avatars without opening a window. A sprite's painter callback is run
 * against a recorder that counts shapes and keeps texts and colours, and the card tests assert on
 * that record. Other tests compare sprite keys, object identity and proportions, which shows that
 * a picture is cached rather than made again on each request. Paint makes a new recorder for each
 * call, so counts from two pictures can be subtracted from each other.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Desktop.Tests;

public class CardArtTests
{
    /// <summary>Records what a picture draws.</summary>
    private sealed class RecordingPainter(int width, int height) : IPainter
    {
        /// <summary>
        /// Text and colour are kept as a pair, so a test can demand that a rank is written in its
        /// own suit's ink, not just that both occur somewhere.
        /// </summary>
        public readonly List<(string Text, Color Color)> Texts = [];
        public readonly HashSet<Color> Colors = [];
        public int Shapes;

        public int Width => width;

        public int Height => height;

        public void Clear(Color color)
        {
        }

        private void Shape(Color c)
        {
            // Counts drawing calls, not visible figures: a pip built from two triangles adds 2.
            // Clear adds nothing, and text is recorded apart from shapes.
            Shapes++;
            Colors.Add(c);
        }

        public void FillRect(float x, float y, float w, float h, Color color) => Shape(color);

        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => Shape(color);

        public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color) => Shape(color);

        public void FillCircle(float cx, float cy, float radius, Color color) => Shape(color);

        public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color) => Shape(color);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shape(color);

        public void FillEllipse(float cx, float cy, float rx, float ry, Color color) => Shape(color);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Shape(color);

        /// <summary>
        /// Of a gradient's two colours just the first is recorded; the same holds for the radial
        /// one.
        /// </summary>
        public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom) => Shape(top);

        public void RadialGradient(float cx, float cy, float radius, Color inner, Color outer) => Shape(inner);

        public void DrawText(string text, float x, float y, float size, Color color, TextAlign align = TextAlign.Left)
        {
            Texts.Add((text, color));
            Colors.Add(color);
        }

        /// <summary>
        /// A fixed estimate of 0.6 of the size per character, so no font is needed: "10" at size 20
        /// measures 24 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);
    }

    private static RecordingPainter Paint(Sprite sprite)
    {
        var painter = new RecordingPainter(sprite.width, sprite.height);
        sprite.Painter!(painter);
        return painter;
    }

    [Fact]
    public void Every_face_carries_its_rank_and_suit_in_its_colour()
    {
        for (var i = 0; i < Deck.TOTAL_CARDS; i++)
        {
            var suit = Deck.SuitOf(i);
            var value = Deck.ValueOf(i);
            var painter = Paint(CardArt.Face(i));

            var ink = CardArt.InkOf(suit);
            Assert.Contains((Deck.RankText(value), ink), painter.Texts);
            Assert.Contains((Deck.SuitSymbol(suit), ink), painter.Texts);
            Assert.Equal(Deck.IsRed(suit) ? CardArt.Red : CardArt.Black, ink);
        }
    }

    [Fact]
    public void Faces_are_one_cached_picture_per_card_with_the_card_shape()
    {
        var keys = Enumerable.Range(0, Deck.TOTAL_CARDS).Select(i => CardArt.Face(i).key).ToHashSet();

        // The set drops duplicate keys, so a full count proves that no two cards share a picture.
        Assert.Equal(Deck.TOTAL_CARDS, keys.Count);
        Assert.DoesNotContain(CardArt.Back.key, keys);
        Assert.Same(CardArt.Face(0), CardArt.Face(Suit.SPADE, CardValue.ACE));
        Assert.Same(CardArt.Face(Deck.IndexOf(Suit.DIAMOND, CardValue.TWO)), CardArt.Face(Suit.DIAMOND, CardValue.TWO));
        // The cast keeps this from being an integer division, which would give 0 for a card taller
        // than wide. The ratio must be 0.714 to three decimals.
        Assert.Equal(2.5f / 3.5f, (float)CardArt.Face(7).width / CardArt.Face(7).height, 3);
        Assert.Equal(2.5f / 3.5f, CardArt.WorldSize.X / CardArt.WorldSize.Y, 3);
    }

    [Theory]
    [InlineData(CardValue.TWO, 2)]
    [InlineData(CardValue.SEVEN, 7)]
    [InlineData(CardValue.TEN, 10)]
    public void Number_cards_show_as_many_pips_as_their_value(CardValue value, int pips)
    {
        // The two serves as the baseline: for the ten the difference must be (10 - 2) * 2 = 16
        // shapes, and for the two itself 0.
        var two = Paint(CardArt.Face(Suit.DIAMOND, CardValue.TWO)).Shapes;
        var painter = Paint(CardArt.Face(Suit.DIAMOND, value));

        // A diamond pip is two triangles; everything else on a number card is the same for all of them.
        Assert.Equal((pips - 2) * 2, painter.Shapes - two);
    }

    [Fact]
    public void The_back_has_no_rank_or_suit_text()
    {
        var painter = Paint(CardArt.Back);

        Assert.Empty(painter.Texts);
        Assert.True(painter.Shapes > 100, "the back is a rich pattern");
    }

    [Fact]
    public void Avatars_wrap_round_and_negative_indices_give_the_first()
    {
        Assert.True(AvatarArt.Count >= 4);
        Assert.Same(AvatarArt.Get(0), AvatarArt.Get(-1));
        // One past a full round lands on index 1, while -1 above gives the first avatar and not
        // the last.
        Assert.Same(AvatarArt.Get(1), AvatarArt.Get(AvatarArt.Count + 1));
        Assert.Equal(AvatarArt.Count, Enumerable.Range(0, AvatarArt.Count).Select(i => AvatarArt.Get(i).key).Distinct().Count());
    }
}
