/*
 * Checks how rich text is split into coloured runs, how its tags are stripped, and when a Text
 * component parses again. Show turns the runs of a string into one line, so each case can state
 * text and colours together.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Ui;

public sealed class RichTextTests
{
    /// <summary>
    /// Runs are joined with a bar, each as text=RRGGBBAA. The base colour is white, so FFFFFFFF
    /// marks text outside any colour tag.
    /// </summary>
    private static string Show(string text) =>
        string.Join(" | ", RichText.Parse(text, Color.white).Select(r => $"{r.text}={r.color.R8:X2}{r.color.G8:X2}{r.color.B8:X2}{r.color.A8:X2}"));

    /// <summary>
    /// A closing tag returns to the enclosing colour, so d is red again after the blue c. Three
    /// digits are doubled (F80 becomes FF8800), and a missing alpha becomes FF. A tag with a bad
    /// colour stays as text, yet its closing tag is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain=FFFFFFFF")]
    [InlineData("<color=yellow>Ace</color> led", "Ace=FFFF00FF |  led=FFFFFFFF")]
    [InlineData("<color=#FFD839FF>gold</color>", "gold=FFD839FF")]
    [InlineData("<color=#ff000080>half</color>", "half=FF000080")]
    [InlineData("<color=#00FF00>six</color>", "six=00FF00FF")]
    [InlineData("<color=#F80>short</color>", "short=FF8800FF")]
    [InlineData("<COLOR=\"Red\">quoted</COLOR>", "quoted=FF0000FF")]
    [InlineData("a<color=red>b<color=blue>c</color>d</color>e", "a=FFFFFFFF | b=FF0000FF | c=0000FFFF | d=FF0000FF | e=FFFFFFFF")]
    [InlineData("<color=nope>x</color>", "<color=nope>x=FFFFFFFF")]
    [InlineData("<color=#12345>x", "<color=#12345>x=FFFFFFFF")]
    [InlineData("<color=>x", "<color=>x=FFFFFFFF")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1=FFFFFFFF")]
    [InlineData("<color=red>open", "open=FF0000FF")]
    [InlineData("stray</color> end", "stray=FFFFFFFF |  end=FFFFFFFF")]
    [InlineData("a <b <color=red>x</color>", "a <b =FFFFFFFF | x=FF0000FF")]
    [InlineData("<b>bold</b>", "bold=FFFFFFFF")]
    [InlineData("", "")]
    public void Colour_tags_nest_and_anything_malformed_stays_literal(string text, string expected) =>
        Assert.Equal(expected, Show(text));

    [Theory]
    [InlineData("<color=green>You</color> win", "You win")]
    [InlineData("<size=3>x</size>", "<size=3>x</size>")]
    public void Stripping_removes_only_the_tags_it_knows(string text, string expected) =>
        Assert.Equal(expected, RichText.Strip(text));

    [Fact]
    public void A_text_parses_its_runs_again_only_when_it_changes()
    {
        using var engine = Engines.Quiet();
        var text = engine.CreateNode("t").AddComponent<Text>();
        text.text = "<color=red>a</color>b";
        var first = text.Runs;
        Assert.Same(first, text.Runs);
        // The base colour is part of the parsed runs, so changing it must renew them; b, outside
        // the tag, takes the new one.
        text.color = Color.black;
        Assert.Equal(Color.black, text.Runs[1].color);
        text.supportRichText = false;
        // With rich text off, the tags are plain characters in a single run.
        Assert.Equal("<color=red>a</color>b", Assert.Single(text.Runs).text);
    }
}
