using System.Threading.RateLimiting;
using Drovak.Rooms.Online;
using Drovak.Server.Hubs;
using Drovak.Server.Online.Accounts;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Drovak.Server.Online;

/// <summary>Wires the online services: database and its migrations, tokens, the services and their routes.</summary>
internal static class OnlineRegistration
{
    /// <summary>Registers everything; <paramref name="dataFolder"/> is where SQLite and the generated key live.</summary>
    public static IServiceCollection AddOnline(this IServiceCollection services, OnlineSettings settings, string dataFolder)
    {
        var database = OnlineDatabase.Open(settings.Database, dataFolder);
        var zone = OnlineDays.Zone(settings.TimeZone);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        services.AddSingleton(database);
        // The key is read (or made) when first needed, at start: a server only built, never started, writes nothing.
        services.AddSingleton(_ => new TokenKeys(SigningKey.Load(settings, dataFolder)));
        services.AddSingleton(sp => new OnlineDays(sp.GetRequiredService<TimeProvider>(), zone));
        services.AddSingleton<AccountService>();
        services.AddSingleton<Ledger>();
        services.AddSingleton<Rankings>();
        services.AddSingleton<VideoTickets>();
        services.AddSingleton<SocialService>();
        services.AddSingleton<Pictures>();
        services.AddSingleton<OnlinePush>();
        services.AddSingleton<HubSessions>();
        services.AddSingleton<TableSeats>();
        services.AddSingleton<TableBetCheck>();
        services.AddSingleton<HubAccounts>();
        services.AddSingleton<IUserIdProvider, AccountUserIds>();
        services.AddHostedService<Housekeeping>();
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.Configure<JsonOptions>(o => o.SerializerOptions.PropertyNameCaseInsensitive = true);

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<TokenKeys>((o, keys) =>
        {
            o.MapInboundClaims = false;
            o.TokenValidationParameters = new TokenValidationParameters
            {
                ValidIssuer = AccountService.Issuer,
                ValidAudience = AccountService.Issuer,
                IssuerSigningKey = keys.Key,
                ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
                NameClaimType = JwtRegisteredClaimNames.Sub,
                // Lifetimes are checked on the server's clock below, which tests move; the handler's own reads the machine's.
                ValidateLifetime = false,
                RequireExpirationTime = true,
            };
            o.Events = new JwtBearerEvents
            {
                OnMessageReceived = context =>
                {
                    // A WebSocket upgrade from a browser cannot carry a header: the hub also takes the query's token.
                    if (context.Request.Path.StartsWithSegments(RoomHub.Path) && context.Request.Query["access_token"] is { Count: 1 } token)
                        context.Token = token[0];
                    return Task.CompletedTask;
                },
                OnTokenValidated = async context =>
                {
                    var time = context.HttpContext.RequestServices.GetRequiredService<TimeProvider>();
                    // Lifetimes are read on the server's clock, and a signed-out session's tokens are dead.
                    var now = time.GetUtcNow().UtcDateTime;
                    if (context.SecurityToken.ValidTo <= now || context.SecurityToken.ValidFrom > now)
                    {
                        context.Fail("The access token has expired.");
                        return;
                    }
                    var session = context.Principal?.FindFirst(AccountService.SessionClaim)?.Value;
                    if (session is null || !await context.HttpContext.RequestServices.GetRequiredService<AccountService>().IsSessionLiveAsync(session))
                        context.Fail("The session is signed out.");
                },
                OnChallenge = async context =>
                {
                    context.HandleResponse();
                    context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    var message = context.AuthenticateFailure is null
                        ? "Sign in first: this needs an access token."
                        : "The access token is not valid (expired, signed out or malformed); refresh it or sign in again.";
                    await context.Response.WriteAsJsonAsync(new OnlineError(OnlineErrors.Unauthorized, message));
                },
            };
        });
        services.AddAuthorization();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, cancel) => new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(
                new OnlineError(OnlineErrors.RateLimited, "Too many tries from this address; wait a minute."), cancel));
            o.AddPolicy(OnlineEndpoints.SignInPolicy, context => PerAddress(context, settings.SignInsPerMinutePerAddress));
            o.AddPolicy(OnlineEndpoints.GuessPolicy, context => PerAddress(context, settings.GuessesPerMinutePerAddress));
        });
        return services;
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        return perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
    }

    /// <summary>Brings the schema up to date; before the server takes its first request.</summary>
    public static void MigrateOnline(this IServiceProvider services)
    {
        var database = services.GetRequiredService<OnlineDatabase>();
        database.Migrate();
        if (!database.IsPostgres && services.GetRequiredService<Hosting.ServerSettings>().Clustering != Hosting.ClusteringMode.Localhost)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(OnlineRegistration)).LogWarning(
                "The online world is in this node's own SQLite file: nodes of a cluster need one PostgreSQL (--database) to share accounts and rankings");
        }
    }

    /// <summary>Authentication, the hub's token check, the rate limits and the routes, in that order.</summary>
    public static void UseOnline(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsJsonAsync(new OnlineError(OnlineErrors.Invalid, "The request does not read: " + ex.Message));
            }
        });
        app.UseAuthentication();
        app.Use(HubTokenCheck);
        app.UseRateLimiter();
        app.UseAuthorization();
        app.MapOnline();
    }

    /// <summary>
    /// A hub connection with a token must have a good one; one without is let in as a bare room client unless the
    /// server needs an account on every connection. A signed-in connection is held under its session, so signing out closes it.
    /// </summary>
    private static async Task HubTokenCheck(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments(RoomHub.Path))
        {
            await next(context);
            return;
        }
        var result = await context.AuthenticateAsync(JwtBearerDefaults.AuthenticationScheme);
        var settings = context.RequestServices.GetRequiredService<OnlineSettings>();
        if (result.Failure is not null || (result.None && settings.HubNeedsAccount))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsJsonAsync(new OnlineError(OnlineErrors.Unauthorized, result.None
                ? "The room hub needs an access token."
                : "The access token is not valid (expired, signed out or malformed); refresh it or sign in again."));
            return;
        }
        if (result.Principal?.FindFirst(AccountService.SessionClaim)?.Value is { } session)
        {
            context.User = result.Principal;
            await context.RequestServices.GetRequiredService<HubSessions>().HoldAsync(session, context, () => next(context));
            return;
        }
        await next(context);
    }

    /// <summary>A signed-in hub connection is its account's user, so a push finds every connection of the account.</summary>
    private sealed class AccountUserIds : IUserIdProvider
    {
        public string? GetUserId(HubConnectionContext connection) => connection.User?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
    }
}
