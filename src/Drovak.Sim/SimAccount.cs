using System.Security.Cryptography;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile.Online;
using Drovak.Rooms.Online;

namespace Drovak.Sim;

/// <summary>
/// A human seat's own account on a server: a device of its own (a fresh device key in a store of its own), a
/// guest's as the server hands every device one, or with `table --accounts` given the social sign-in method
/// under a made-up name and secret, so the seat sits at its tables as that account and the server's referee
/// grants it what it wins.
/// </summary>
internal sealed class SimAccount : IDisposable
{
    private SimAccount(OnlineSession session, string name)
    {
        Session = session;
        Name = name;
    }

    public OnlineSession Session { get; }

    /// <summary>The name the seat plays under, which the account takes before it first sits down.</summary>
    public string Name { get; }

    public string Id => Session.AccountId;

    /// <summary>
    /// Makes and signs in the account of human <paramref name="number"/> (from 1), in a store of its own or in
    /// <paramref name="secrets"/> (a data folder's, whose account is taken as it is when it has one); the
    /// server's refusal comes back as an <see cref="OnlineException"/>.
    /// </summary>
    public static SimAccount SignIn(Uri server, int number, EngineLog log, ISecureStore? secrets = null, bool signIn = true)
    {
        var session = new OnlineSession(OnlineServer.At(server), secrets ?? new MemorySecureStore(), log);
        try
        {
            session.ConnectAsync().GetAwaiter().GetResult();
            session.RefreshAccountAsync().GetAwaiter().GetResult();
            if (signIn && !session.IsSignedIn)
            {
                // Kept where the game keeps its own sign-in, so an app on that data folder signs in again the same way.
                var handle = "sim" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
                var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
                session.KeepSecret(OnlineSocialClient.SOCIAL_NAME_KEY, handle);
                session.KeepSecret(OnlineSocialClient.SOCIAL_SECRET_KEY, secret);
                session.MethodAsync(SignInMethods.Social, handle, secret, register: true).GetAwaiter().GetResult();
            }
            var name = session.Account?.Name is { Length: > 0 } kept && kept != "Guest" && !kept.StartsWith("sim", StringComparison.Ordinal) && secrets is not null ? kept : $"Player {number}";
            var seat = new SimAccount(session, name);
            // The seat's token also names the account; asked here once so a refusal shows before any table.
            session.TableTokenAsync(seat.Name).GetAwaiter().GetResult();
            return seat;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>The token a table of this seat connects with.</summary>
    public Task<string?> TokenAsync() => Session.TableTokenAsync(Name);

    public void Dispose() => Session.Dispose();
}
