using System.Text;
using Drovak.Engine.Core;

namespace Drovak.Engine.Ui;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// Splits rich text into coloured runs. Colour tags nest; a tag that is not a well-formed colour
/// tag is kept as literal text, and a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var buffer = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.Parse(tag[6..].Trim('"', '\'')) is { } c)
                    {
                        Flush();
                        stack.Push(current);
                        current = c;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        if (stack.Count > 0)
                        {
                            current = stack.Pop();
                        }
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            buffer.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (buffer.Length == 0)
            {
                return;
            }
            runs.Add(new TextRun(buffer.ToString(), current));
            buffer.Clear();
        }
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white).Select(r => r.text));
}
