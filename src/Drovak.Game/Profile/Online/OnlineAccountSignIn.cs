using System.Security.Cryptography;
using Drovak.Engine.Core;
using Drovak.Game.Services;
using Drovak.Rooms.Online;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// The second sign-in kind on the game's server: the computer account (<see cref="ComputerAccountSignIn"/>
/// says who it is) becomes the "computer" sign-in method of an account, its sign-in name that account's user id,
/// its display name the account's public name, and its secret made here once and kept in the secure store. Signing in on this computer again opens the same
/// account; the first time, this device's account takes the method. The user id handed on is the server's
/// account id.
/// </summary>
public sealed class OnlineAccountSignIn(IAccountSignIn computer, OnlineSession session, MainThreadQueue? queue = null) : IAccountSignIn
{
    public const string SECRET_KEY = "online_computer_secret";

    public void SignIn(Action<AccountSignInArgs> onSignIn, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onSignIn);
        ArgumentNullException.ThrowIfNull(onError);
        computer.SignIn(args =>
        {
            var name = args.UserId;
            OnlineWork.Run(OnlineWork.Queue(queue), async () =>
            {
                var secret = session.Secret(SECRET_KEY) is { Length: > 0 } kept ? kept : Keep(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));
                try
                {
                    return await session.MethodAsync(SignInMethods.Computer, name, secret, register: false).ConfigureAwait(false);
                }
                catch (OnlineException ex) when (ex.Status == 401)
                {
                    // Not known yet on this server: this device's account takes the computer account as its sign-in.
                    await session.ConnectAsync().ConfigureAwait(false);
                    AccountAnswer account;
                    try
                    {
                        account = await session.MethodAsync(SignInMethods.Computer, name, secret, register: true, displayName: args.DisplayName).ConfigureAwait(false);
                    }
                    catch (OnlineException taken) when (taken.Status == 409)
                    {
                        throw new OnlineException("this computer's account already belongs to another profile here; move it with a code from that profile's settings", 409);
                    }
                    return account;
                }
            }, account => onSignIn(args with { UserId = account.AccountId, DisplayName = args.DisplayName.Length > 0 ? args.DisplayName : account.Name }), onError);
        }, onError);
    }

    private string Keep(string secret)
    {
        session.KeepSecret(SECRET_KEY, secret);
        return secret;
    }
}
