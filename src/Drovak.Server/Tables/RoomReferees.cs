using Drovak.Rooms;
using Drovak.Server.Hosting;

namespace Drovak.Server.Tables;

/// <summary>
/// How the server makes the referee of each room of a version: the table referee, its results to
/// <see cref="ITableResults"/>, unless <c>Rooms:Referee</c> is off. Tests put a referee of their own in its place.
/// </summary>
public delegate RoomRefereeFactory? RoomReferees(string version);

internal static class TableRefereeRegistration
{
    public static IServiceCollection AddTableReferee(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<MemoryTableResults>();
        services.AddSingleton<OnlineTableResults>();
        services.AddSingleton<ITableResults>(sp => sp.GetRequiredService<OnlineTableResults>());
        services.AddHostedService(sp => sp.GetRequiredService<OnlineTableResults>());
        services.AddSingleton<RoomReferees>(sp =>
        {
            if (!settings.Rooms.Referee)
                return _ => null;
            var results = sp.GetRequiredService<ITableResults>();
            return version => room => new DealingReferee(room, version, results);
        });
        return services;
    }
}
