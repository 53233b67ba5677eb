using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Raylib;

/// <summary>A piece of one laid-out line: text in one colour, starting <see cref="x"/> pixels from the line's left.</summary>
public readonly record struct TextPiece(string text, Color color, float x, float width);

public sealed record TextLine(IReadOnlyList<TextPiece> pieces, float width);

/// <summary>
/// Breaks rich-text runs into lines no wider than a box: at explicit line breaks, and at spaces
/// when a word would cross the edge (a single word wider than the box keeps its own line); or, with
/// <c>ellipsis</c>, on one line cut to the box with "…". Pure, so the window and the tests share it;
/// measuring is the caller's.
/// </summary>
public static class TextLayout
{
    public const string ELLIPSIS = "…";

    public static IReadOnlyList<TextLine> Layout(IReadOnlyList<TextRun> runs, float maxWidth, Func<string, float> measure, bool ellipsis = false)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(measure);
        if (ellipsis && maxWidth > 0)
        {
            return [Cut(runs, maxWidth, measure)];
        }
        var lines = new List<TextLine>();
        var pieces = new List<TextPiece>();
        var x = 0f;
        var wrap = maxWidth > 0;

        foreach (var run in runs)
        {
            var paragraphs = run.text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    EndLine();
                }
                foreach (var word in SplitKeepingSpaces(paragraphs[p]))
                {
                    var w = measure(word);
                    var isSpace = word.Length > 0 && word[0] == ' ';
                    if (wrap && !isSpace && x > 0 && x + w > maxWidth + 0.5f)
                    {
                        TrimTrailingSpace();
                        EndLine();
                    }
                    if (isSpace && x == 0 && lines.Count > 0 && wrap)
                    {
                        // A wrapped line does not start with the space it broke at.
                        continue;
                    }
                    Append(word, run.color, w);
                }
            }
        }
        EndLine();
        return lines;

        void Append(string text, Color color, float w)
        {
            if (pieces.Count > 0 && pieces[^1].color == color)
            {
                var last = pieces[^1];
                var merged = last.text + text;
                pieces[^1] = last with { text = merged, width = measure(merged) };
                x = last.x + pieces[^1].width;
                return;
            }
            pieces.Add(new TextPiece(text, color, x, w));
            x += w;
        }

        void TrimTrailingSpace()
        {
            if (pieces.Count == 0)
            {
                return;
            }
            var last = pieces[^1];
            var trimmed = last.text.TrimEnd(' ');
            if (trimmed.Length == last.text.Length)
            {
                return;
            }
            if (trimmed.Length == 0)
            {
                pieces.RemoveAt(pieces.Count - 1);
                x = last.x;
                return;
            }
            pieces[^1] = last with { text = trimmed, width = measure(trimmed) };
            x = last.x + pieces[^1].width;
        }

        void EndLine()
        {
            lines.Add(new TextLine(pieces.ToArray(), x));
            pieces.Clear();
            x = 0;
        }
    }

    /// <summary>All the runs on one line (line breaks read as spaces); past the box, as many characters as fit before "…".</summary>
    private static TextLine Cut(IReadOnlyList<TextRun> runs, float maxWidth, Func<string, float> measure)
    {
        var parts = runs.Select(r => (Text: r.text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' '), r.color)).Where(r => r.Text.Length > 0).ToList();
        var total = string.Concat(parts.Select(p => p.Text));
        if (measure(total) > maxWidth + 0.5f)
        {
            // Characters come off the end until the rest and the mark fit; whole text elements, so no pair is split.
            // elements[k] is where text element k starts: keeping k elements keeps total[..elements[k]].
            var elements = System.Globalization.StringInfo.ParseCombiningCharacters(total);
            var keep = elements.Length - 1;
            while (keep > 0 && measure(total[..elements[keep]].TrimEnd() + ELLIPSIS) > maxWidth + 0.5f)
            {
                keep--;
            }
            var length = elements.Length == 0 ? 0 : elements[keep];
            var cut = new List<(string Text, Color color)>();
            foreach (var part in parts)
            {
                var take = Math.Min(part.Text.Length, length);
                if (take > 0)
                {
                    cut.Add((part.Text[..take], part.color));
                }
                length -= take;
            }
            if (cut.Count > 0)
            {
                cut[^1] = (cut[^1].Text.TrimEnd(), cut[^1].color);
            }
            var last = cut.Count > 0 ? cut[^1].color : parts.Count > 0 ? parts[^1].color : Color.white;
            cut.Add((ELLIPSIS, last));
            parts = cut;
        }
        var pieces = new List<TextPiece>();
        var x = 0f;
        foreach (var (text, color) in parts)
        {
            if (pieces.Count > 0 && pieces[^1].color == color)
            {
                var merged = pieces[^1].text + text;
                pieces[^1] = pieces[^1] with { text = merged, width = measure(merged) };
                x = pieces[^1].x + pieces[^1].width;
                continue;
            }
            var w = measure(text);
            pieces.Add(new TextPiece(text, color, x, w));
            x += w;
        }
        return new TextLine(pieces.ToArray(), x);
    }

    /// <summary>Words and the runs of spaces between them, in order.</summary>
    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        while (start < text.Length)
        {
            var space = text[start] == ' ';
            var end = start;
            while (end < text.Length && (text[end] == ' ') == space)
            {
                end++;
            }
            yield return text[start..end];
            start = end;
        }
    }

    /// <summary>Where a line starts inside a box of <paramref name="boxWidth"/> for an alignment.</summary>
    public static float LineStart(TextAlign alignment, float boxWidth, float lineWidth) => alignment switch
    {
        TextAlign.Left => 0,
        TextAlign.Right => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2,
    };

    /// <summary>Where the first line's top sits inside a box for a vertical alignment.</summary>
    public static float BlockTop(VerticalAlign alignment, float boxHeight, float blockHeight) => alignment switch
    {
        VerticalAlign.Top => 0,
        VerticalAlign.Bottom => boxHeight - blockHeight,
        _ => (boxHeight - blockHeight) / 2,
    };

    /// <summary>The size of the laid-out block for a line height.</summary>
    public static Vector2 BlockSize(IReadOnlyList<TextLine> lines, float lineHeight) =>
        new(lines.Count == 0 ? 0 : lines.Max(l => l.width), lines.Count * lineHeight);
}
