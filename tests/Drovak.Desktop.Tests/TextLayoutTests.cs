/*
 * Checks how TextLayout.Layout splits parsed rich text into lines and coloured pieces, and where
 * LineStart puts a line. A fixed-width Measure stands in for a font, so each expected break and
 * position can be worked out by counting characters. The Lines helper joins the pieces of each
 * line back into plain text for the tests that ignore colour.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Raylib;
using Drovak.Engine.Ui;

namespace Drovak.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 px wide.
    private static float Measure(string s) => s.Length * 10;

    private static string[] Lines(string text, float width) =>
        TextLayout.Layout(RichText.Parse(text, Color.white), width, Measure).Select(l => string.Concat(l.pieces.Select(p => p.text))).ToArray();

    /// <summary>
    /// At 80 px "one two" takes 70 and adding " three" would make 130, so the line breaks there and
    /// the space is dropped. Width 0 turns wrapping off, and a word wider than the box keeps a line
    /// to itself.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 0, new[] { "one two three" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("unbreakableword next", 50, new[] { "unbreakableword", "next" })]
    [InlineData("wrap   here", 60, new[] { "wrap", "here" })]
    public void Lines_break_at_spaces_and_line_breaks(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// The ellipsis counts as a character: nine letters and "…" fill 100 px exactly. A space just
    /// before the cut is dropped, giving "abcdefgh…" at 90 px.
    /// </summary>
    [Theory]
    [InlineData("Robin", 100, "Robin")]
    [InlineData("abcdefghijkl", 100, "abcdefghi…")]
    [InlineData("ab cdefghijkl", 100, "ab cdefgh…")]
    [InlineData("abcdefgh ijkl", 100, "abcdefgh…")]
    [InlineData("two\nlines", 100, "two lines")]
    [InlineData("abc", 5, "…")]
    [InlineData("abc", 0, "abc")]
    public void A_cut_text_stays_on_one_line_inside_its_box_and_ends_in_an_ellipsis(string text, float width, string expected)
    {
        var lines = TextLayout.Layout(RichText.Parse(text, Color.white), width, Measure, ellipsis: true);
        Assert.Equal([expected], lines.Select(l => string.Concat(l.pieces.Select(p => p.text))));
        // Two cases are exempt: width 0 sets no limit, and a lone ellipsis is 10 px wide even in a
        // 5 px box.
        Assert.True(width == 0 || expected == "…" || lines[0].width <= width);
    }

    [Fact]
    public void Coloured_runs_keep_their_colours_and_positions_across_a_wrap()
    {
        var lines = TextLayout.Layout(RichText.Parse("You <color=#FFD839FF>won 250</color> coins", Color.white), 100, Measure);
        var gold = Color.Parse("#FFD839FF")!.Value;

        Assert.Equal(2, lines.Count);
        // "You won" takes 70 px and " 250" would bring it to 110, so the wrap falls inside the
        // gold run. Positions start again from 0 on the second line, and both halves stay gold.
        Assert.Equal([("You ", Color.white, 0f), ("won", gold, 40f)], lines[0].pieces.Select(p => (p.text, p.color, p.x)));
        Assert.Equal([("250", gold, 0f), (" coins", Color.white, 30f)], lines[1].pieces.Select(p => (p.text, p.color, p.x)));
        Assert.Equal(90, lines[1].width);
    }

    /// <summary>
    /// The spare room is 100 - 30 = 70 px: none of it goes before a left-aligned line, half before
    /// a centred one and all before a right-aligned one.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.Right, 70)]
    public void Lines_start_where_their_alignment_puts_them(TextAlign alignment, float expected) =>
        Assert.Equal(expected, TextLayout.LineStart(alignment, 100, 30));
}
