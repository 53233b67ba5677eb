using System.Collections.Concurrent;
using Drovak.Rooms;
using Drovak.Server.Hosting;

namespace Drovak.Server.Grains;

/// <summary>
/// Which lobby grain of a table size this node sends a search to. Quiet sizes use the first one only, so
/// searches at the same moment meet in one lobby; a size searched faster than one lobby takes spreads
/// over up to <see cref="ServerSettings.LobbyGrains"/>, by the rate this node saw over the last second.
/// (At such a rate rooms fill in moments in any of them; one left waiting moves to the first lobby on its
/// next listing.)
/// </summary>
internal sealed class LobbySpread(IRoomClock clock, ServerSettings settings)
{
    private readonly ConcurrentDictionary<string, Rate> rates = new(StringComparer.Ordinal);

    public int Shard(string version, int maxPlayers)
    {
        if (settings.LobbyGrains <= 1)
            return 0;
        // Any version may be said hello with: keys never pile up past a bound.
        if (rates.Count > 1_000)
            rates.Clear();
        var rate = rates.GetOrAdd(RoomKeys.Lobby(version, maxPlayers), _ => new Rate());
        var perSecond = rate.Count(clock.NowMs);
        var perGrain = Math.Max(1, settings.LobbySearchesPerGrain);
        var spread = Math.Clamp((perSecond + perGrain - 1) / perGrain, 1, settings.LobbyGrains);
        return spread == 1 ? 0 : Random.Shared.Next(spread);
    }

    /// <summary>Searches in the second so far and the one before, weighed into a rate a second.</summary>
    private sealed class Rate
    {
        private readonly Lock gate = new();
        private long second;
        private int current;
        private int previous;

        public int Count(long nowMs)
        {
            lock (gate)
            {
                var now = nowMs / 1000;
                if (now != second)
                {
                    previous = now == second + 1 ? current : 0;
                    current = 0;
                    second = now;
                }
                current++;
                var into = nowMs % 1000 / 1000.0;
                return (int)(current + previous * (1 - into));
            }
        }
    }
}
