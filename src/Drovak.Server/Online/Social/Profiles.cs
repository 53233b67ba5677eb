using System.Data.Common;
using Dapper;
using Drovak.Rooms.Online;

namespace Drovak.Server.Online.Social;

/// <summary>How accounts read as profiles: the one query every list of players goes through.</summary>
internal static class Profiles
{
    /// <summary>Selects id, name and picture version of accounts joined as <c>a</c>, with a picture as <c>p</c>.</summary>
    public const string Columns = "a.id AS AccountId, a.name AS Name, p.version AS PictureVersion";

    public const string Join = "accounts a LEFT JOIN pictures p ON p.account_id = a.id";

    public static async Task<ProfileAnswer?> ReadAsync(DbConnection db, DbTransaction? tx, string accountId)
    {
        var row = await db.QuerySingleOrDefaultAsync<Row>($"SELECT {Columns} FROM {Join} WHERE a.id = @accountId", new { accountId }, tx);
        return row?.Answer;
    }

    public static async Task<IReadOnlyList<ProfileAnswer>> ReadAsync(DbConnection db, DbTransaction? tx, string where, object parameters) =>
        [.. (await db.QueryAsync<Row>($"SELECT {Columns} FROM {Join} {where}", parameters, tx)).Select(r => r.Answer)];

    /// <summary>The path of an account's picture on this server; its version changes with each upload, so caches see the new one.</summary>
    public static string PictureUrl(string accountId, long? version) =>
        version is { } v ? OnlineRoutes.Fill(OnlineRoutes.PlayerPicture, ("accountId", accountId)) + "?v=" + v : "";

    internal sealed record Row(string AccountId, string Name, long? PictureVersion)
    {
        public ProfileAnswer Answer => new(AccountId, Name, PictureUrl(AccountId, PictureVersion));
    }
}
