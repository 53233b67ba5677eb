using System.Security.Cryptography;
using Drovak.Server.Online.Data;
using Microsoft.IdentityModel.Tokens;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// The key access tokens are signed with: the configured one, else one generated once and kept in the data folder,
/// readable by the server's user only, so tokens outlive a restart.
/// </summary>
internal static class SigningKey
{
    public const string FileName = "signing.key";

    public static SymmetricSecurityKey Load(OnlineSettings settings, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(settings.SigningKey))
            return new SymmetricSecurityKey(Parse(settings.SigningKey, "Server:Online:SigningKey"));
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
            return new SymmetricSecurityKey(Parse(File.ReadAllText(path).Trim(), path));
        DataFolder.Create(dataFolder);
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToBase64String(key));
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server of this folder made one first: theirs is the one.
            File.Delete(temp);
            return new SymmetricSecurityKey(Parse(File.ReadAllText(path).Trim(), path));
        }
        return new SymmetricSecurityKey(key);
    }

    private static byte[] Parse(string text, string source)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"{source} must be base64 of at least 32 bytes.");
        }
        return key.Length >= 32 ? key : throw new ArgumentException($"{source} must be base64 of at least 32 bytes, not {key.Length}.");
    }
}
