using System.Text.Json.Serialization;
using Drovak.Rooms;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Drovak.Server.Hubs;

internal static class RoomHubRegistration
{
    public static IServiceCollection AddRoomHub(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSignalR(o =>
            {
                // One invocation at a time per connection keeps a sender's events in the order sent.
                o.MaximumParallelInvocationsPerClient = 1;
                o.MaximumReceiveMessageSize = settings.MaxMessageBytes;
                o.EnableDetailedErrors = false;
                o.AddFilter<RoomHubFilter>();
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull);
        services.RemoveAll<IHubProtocol>();
        services.AddSingleton<IHubProtocol, StrictJsonHubProtocol>();
        services.TryAddSingleton<IRoomClock, ServerRoomClock>();
        services.AddSingleton(settings.Limits);
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<ClientAddresses>();
        services.AddSingleton<AccountAllowances>();
        services.AddSingleton<ConnectionCaps>();
        services.AddSingleton<NegotiationPace>();
        // A negotiated connection nobody opens is dropped after this; the framework's default keeps it 15 s.
        services.Configure<ConnectionOptions>(o => o.DisconnectTimeout = settings.NegotiationLifetime);
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<RoomHubFilter>();
        services.AddSingleton<RoomLoss>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomLoss>());
        services.AddSingleton<NodeDelivery>();
        services.AddSingleton<LobbySpread>();
        services.AddTableReferee(settings);
        // After the silo's own start, before the web server's: the node is warm by the time it listens.
        services.AddHostedService<HubWarmUp>();
        return services;
    }

    /// <summary>The negotiation's pace and the connection caps, ahead of every WebSocket endpoint.</summary>
    public static IApplicationBuilder UseConnectionCaps(this IApplicationBuilder app)
    {
        // First of all: the address every cap counts is the client's, also behind a known proxy.
        if (ProxyAddresses.Options(app.ApplicationServices.GetRequiredService<ServerSettings>().KnownProxies) is { } forwarded)
            app.UseForwardedHeaders(forwarded);
        var pace = app.ApplicationServices.GetRequiredService<NegotiationPace>();
        var caps = app.ApplicationServices.GetRequiredService<ConnectionCaps>();
        app.Use((context, next) => pace.InvokeAsync(context, next));
        return app.Use((context, next) => caps.InvokeAsync(context, next));
    }

    public static IEndpointRouteBuilder MapRoomHub(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHub<RoomHub>(RoomHub.Path, o => o.Transports = HttpTransportType.WebSockets);
        return endpoints;
    }
}
