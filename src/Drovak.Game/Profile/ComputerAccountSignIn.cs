using System.Security.Cryptography;
using System.Text;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// The second sign-in kind on a computer: the player's account on this machine. The user id is
/// stable for the machine and user (a hash, so the account name itself is not handed on), the
/// display name is the account's name, there is no e-mail, and the identity token is fresh for
/// every sign-in.
/// </summary>
public sealed class ComputerAccountSignIn(string accountName, string machineName) : IAccountSignIn
{
    public static ComputerAccountSignIn ForThisComputer() => new(Environment.UserName, Environment.MachineName);

    public void SignIn(Action<AccountSignInArgs> onSignIn, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onSignIn);
        ArgumentNullException.ThrowIfNull(onError);
        var queue = GameEngine.Running?.MainThread;
        Action deliver;
        if (string.IsNullOrWhiteSpace(accountName))
        {
            deliver = () => onError("this computer did not say who is signed in");
        }
        else
        {
            var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(machineName + "\n" + accountName)))[..32].ToLowerInvariant();
            var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            var display = DisplayName(accountName);
            deliver = () => onSignIn(new AccountSignInArgs(id, "", token, display));
        }
        if (queue is null)
        {
            deliver();
        }
        else
        {
            queue.Post(deliver);
        }
    }

    /// <summary>"jane" reads "Jane"; a name that is only a system account ("root") gives none.</summary>
    public static string DisplayName(string account)
    {
        var name = (account ?? "").Trim();
        if (name.Length == 0 || name is "root" or "nobody")
        {
            return "";
        }
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <summary>Keeps an identity token where the platform keeps secrets.</summary>
    public static void KeepToken(ISecureStore secrets, string token) => secrets.Set(PrefKeys.SIWA_TOKEN, token);
}
