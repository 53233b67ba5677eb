using System.Security.Cryptography;
using System.Text;
using Drovak.Server.Hubs;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenTelemetry.Metrics;

namespace Drovak.Server.Hosting;

/// <summary>
/// What an operator reaches: liveness (<c>/healthz</c>: the process answers) and readiness (<c>/readyz</c>: it takes
/// new tables) on every port; on the metrics port alone, when enabled, the Prometheus scrape (<c>/metrics</c>) and
/// the admin calls (<c>POST /admin/drain</c>, bearing the admin key). Neither of those answers on the players' port.
/// </summary>
internal static class OperateEndpoints
{
    public const string MetricsPath = "/metrics";
    public const string AdminPath = "/admin";

    public static IServiceCollection AddOperate(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<RoomCensus>();
        services.AddSingleton<NodeDrain>();
        services.TryAddSingleton(TimeProvider.System);
        if (settings.Metrics.Enabled)
        {
            services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(settings.MeterName).AddPrometheusExporter());
            if (settings.Clustering == ClusteringMode.Redis)
                services.AddHostedService<RedisProbe>();
        }
        return services;
    }

    /// <summary>Keeps each port to its own paths; ahead of everything else.</summary>
    public static IApplicationBuilder UseOperatePort(this IApplicationBuilder app, ServerSettings settings)
    {
        var services = app.ApplicationServices;
        services.GetRequiredService<ServerMetrics>().Watch(
            () => services.GetRequiredService<ConnectionRegistry>().Count,
            () => services.GetRequiredService<NodeDrain>().IsDraining);
        if (!settings.Metrics.Enabled)
            return app;
        var port = settings.Metrics.Port;
        return app.Use((context, next) =>
        {
            var path = context.Request.Path;
            if (path.StartsWithSegments("/healthz") || path.StartsWithSegments("/readyz"))
                return next(context);
            var operatorPath = path.StartsWithSegments(MetricsPath) || path.StartsWithSegments(AdminPath);
            if (operatorPath != (context.Connection.LocalPort == port))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return next(context);
        });
    }

    public static void MapOperate(this WebApplication app, ServerSettings settings)
    {
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", (NodeDrain drain) => drain.IsDraining
            ? Results.Text("draining", statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text("ready"));
        if (!settings.Metrics.Enabled)
            return;
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapPost(AdminPath + "/drain", (HttpContext context, NodeDrain drain) =>
        {
            if (Authorize(context, settings.Metrics.AdminKey) is { } refused)
                return refused;
            var started = drain.Begin("admin call");
            return Results.Text(started ? "draining" : "already draining", statusCode: StatusCodes.Status202Accepted);
        });
    }

    /// <summary>Null when the call bears the admin key; compared in constant time, never logged.</summary>
    private static IResult? Authorize(HttpContext context, string key)
    {
        if (string.IsNullOrEmpty(key))
            return Results.Text("admin calls are off: set Server:Metrics:AdminKey", statusCode: StatusCodes.Status403Forbidden);
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var given = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        // Hashes of equal length, so the comparison says nothing about the key's length either.
        var same = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        if (same)
            return null;
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Text("the admin key is missing or wrong", statusCode: StatusCodes.Status401Unauthorized);
    }
}
