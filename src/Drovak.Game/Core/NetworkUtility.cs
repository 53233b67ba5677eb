using System.Net.NetworkInformation;
using Drovak.Engine.Core;

namespace Drovak.Game.Core;

/// <summary>
/// Two helpers every controller leans on: whether the machine has a network at all, and the
/// diagnostic line at error level. One per run, handed out by the game's services, so the lines
/// land in that run's log and a test can decide what the network answers.
/// </summary>
/// <param name="availabilityProbe">Replaces the machine's answer (tests, a forced offline mode); null asks the machine.</param>
public sealed class NetworkUtility(EngineLog log, Func<bool>? availabilityProbe = null)
{
    /// <summary>How long an answer is reused; controllers may ask every frame.</summary>
    public const int CACHE_MILLISECONDS = 2000;

    private readonly EngineLog log = log ?? throw new ArgumentNullException(nameof(log));
    private bool cached;
    private long cachedAt;

    /// <summary>The log that <see cref="LogFeedback"/> writes to.</summary>
    public EngineLog Log => log;

    /// <summary>True unless the machine reports no network: some interface other than loopback is up.</summary>
    public bool NetworkAvailable()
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
    public void LogFeedback(string message) => log.Error(message);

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
