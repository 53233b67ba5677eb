namespace Drovak.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Diagnostic lines. They carry no behaviour, but tests read them back, so the last lines are kept.
/// </summary>
public sealed class EngineLog
{
    private const int Keep = 512;
    private readonly Queue<(LogLevel Level, string Text)> recent = new();

    /// <summary>Where lines go besides the in-memory tail; stderr by default, null for silence.</summary>
    public TextWriter? Sink { get; set; } = Console.Error;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        recent.Enqueue((level, text));
        while (recent.Count > Keep)
        {
            recent.Dequeue();
        }
        if (level >= MinimumLevel)
        {
            Sink?.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
        }
    }

    public bool Contains(string text) => recent.Any(line => line.Text.Contains(text, StringComparison.Ordinal));
}
