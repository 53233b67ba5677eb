using Drovak.Engine.Core;
using Drovak.Engine.Drawing;

namespace Drovak.Engine.Ui;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in the node's rectangle, wrapped to its width, with rich-text colour tags
/// (<c>&lt;color=yellow&gt;…&lt;/color&gt;</c>, <c>&lt;color=#FFD839FF&gt;…&lt;/color&gt;</c>) and
/// explicit line breaks. Sizes are in the node's units, so the same component serves the canvas
/// and the world.
/// </summary>
public sealed class Text : Graphic
{
    public Text()
    {
        raycastTarget = false;
    }

    public string text { get; set; } = "";

    public float fontSize { get; set; } = 36;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    public VerticalAlign verticalAlignment { get; set; } = VerticalAlign.Middle;

    public bool supportRichText { get; set; } = true;

    public bool bold { get; set; }

    /// <summary>One line only: a text wider than its box is cut and ends in "…" (a name in a row, which must never run over its neighbours).</summary>
    public bool ellipsis { get; set; }

    /// <summary>Optional dark outline that keeps text readable on busy backgrounds.</summary>
    public Color? outline { get; set; }

    private IReadOnlyList<TextRun>? runs;
    private string? runsText;
    private Color runsColor;
    private bool runsRich;

    /// <summary>The coloured runs to draw. Parsed again only when the text, colour or mode changes: the window asks every frame.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || !ReferenceEquals(runsText, text) || runsColor != color || runsRich != supportRichText)
            {
                runsText = text;
                runsColor = color;
                runsRich = supportRichText;
                runs = supportRichText ? [.. RichText.Parse(text, color)] : new[] { new TextRun(text, color) };
            }
            return runs;
        }
    }
}
