namespace Drovak.Engine.Core;

public enum LogLevel
{
    /// <summary>Diagnostic lines for whoever is chasing a problem; off the terminal by default.</summary>
    Debug,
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

    /// <summary>Whether lines below <see cref="MinimumLevel"/> are still kept in <see cref="Recent"/>; a headless run that reads nothing back turns it off.</summary>
    public bool KeepsQuietLines { get; init; } = true;

    /// <summary>The last lines kept, oldest first; a copy, so it may be read while others write.</summary>
    public IEnumerable<(LogLevel Level, string Text)> Recent
    {
        get
        {
            lock (recent)
            {
                return recent.ToArray();
            }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line; safe from any thread (network and store callbacks log too).</summary>
    public void Write(LogLevel level, string text)
    {
        if (!KeepsQuietLines && level < MinimumLevel)
        {
            return;
        }
        lock (recent)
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
    }

    public bool Contains(string text)
    {
        lock (recent)
        {
            foreach (var line in recent)
            {
                if (line.Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
