namespace Drovak.Server.Hosting;

/// <summary>How the server writes its log lines to the console.</summary>
public enum LogFormat
{
    Simple,
    Json,
    None,
}
