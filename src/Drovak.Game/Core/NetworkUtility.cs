using System.Net.NetworkInformation;
using Drovak.Engine.Core;

namespace Drovak.Game.Core;

/// <summary>
/// Two helpers every controller leans on: whether the machine has a network at all, and the
/// diagnostic line at error level. Diagnostics go to the engine log attached at start-up
/// (<see cref="Attach"/>); before that they go to stderr so nothing is lost.
/// </summary>
public static class NetworkUtility
{
    /// <summary>How long an answer is reused; controllers may ask every frame.</summary>
    public const int CACHE_MILLISECONDS = 2000;

    private static EngineLog? log;
    private static bool cached;
    private static long cachedAt;

    /// <summary>Replaces the machine's answer (tests, a forced offline mode); null asks the machine.</summary>
    public static Func<bool>? availabilityProbe { get; set; }

    /// <summary>The log that <see cref="LogFeedback"/> writes to.</summary>
    public static EngineLog? Log => log;

    public static void Attach(EngineLog engineLog) => log = engineLog ?? throw new ArgumentNullException(nameof(engineLog));

    /// <summary>True unless the machine reports no network: some interface other than loopback is up.</summary>
    public static bool NetworkAvailable()
    {
        if (availabilityProbe is { } probe)
        {
            return probe();
        }
        var now = Environment.TickCount64;
        if (cachedAt != 0 && now - cachedAt < CACHE_MILLISECONDS)
        {
            return cached;
        }
        cached = AnyInterfaceUp();
        cachedAt = now;
        return cached;
    }

    /// <summary>Writes a diagnostic line at error level; it carries no behaviour.</summary>
    public static void LogFeedback(string message)
    {
        if (log is { } l)
        {
            l.Error(message);
        }
        else
        {
            Console.Error.WriteLine("[error] " + message);
        }
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return true;
                }
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            // A machine that cannot even list its interfaces is not stopped from trying to play.
            return true;
        }
        catch (PlatformNotSupportedException)
        {
            return true;
        }
    }
}
