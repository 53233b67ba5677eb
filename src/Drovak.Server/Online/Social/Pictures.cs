/*
 * Stores at most one picture per account and gives back the account's profile after each change,
 * so the caller gets the new picture path. UploadAsync checks the bytes before it opens a
 * connection.
 */
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Online.Social;

/// <summary>Players' pictures, kept in the database and served to every client.</summary>
public sealed class Pictures(OnlineDatabase database, TimeProvider time)
{
    public async Task<ProfileAnswer> UploadAsync(string accountId, string? contentType, byte[] bytes)
    {
        if (PictureCheck.Read(bytes, out var reason) is not { } picture)
            throw new OnlineProblem(StatusCodes.Status415UnsupportedMediaType, OnlineErrors.Unsupported, $"Refused: {reason}.");
        // Parameters are cut off before the comparison: "image/png; q=1" counts as "image/png". A
        // missing type stays null, matches nothing and is refused.
        var said = contentType?.Split(';')[0].Trim();
        if (!string.Equals(said, picture.Type, StringComparison.OrdinalIgnoreCase))
            throw new OnlineProblem(StatusCodes.Status415UnsupportedMediaType, OnlineErrors.Unsupported, $"Refused: the bytes are {picture.Type}, sent as {said ?? "nothing"}.");
        await using var db = await database.ConnectAsync();
        var version = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The first upload takes the clock's milliseconds as its version and a replacement adds
        // one to the stored version: 1000, then 1001. After a delete the next upload starts from
        // the clock again, say 5000, so its path differs from the earlier ones.
        await db.ExecuteAsync(
            "INSERT INTO pictures (account_id, content_type, bytes, version) VALUES (@accountId, @type, @bytes, @version) ON CONFLICT (account_id) DO UPDATE SET content_type = @type, bytes = @bytes, version = pictures.version + 1",
            new { accountId, type = picture.Type, bytes, version });
        return await Profiles.ReadAsync(db, null, accountId) ?? throw OnlineProblem.NotFound("No such account.");
    }

    public async Task<ProfileAnswer> DeleteAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        await db.ExecuteAsync("DELETE FROM pictures WHERE account_id = @accountId", new { accountId });
        return await Profiles.ReadAsync(db, null, accountId) ?? throw OnlineProblem.NotFound("No such account.");
    }

    public async Task<(string Type, byte[] Bytes)?> ReadAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        // No stored picture reads as null.
        return await db.QuerySingleOrDefaultAsync<(string, byte[])?>("SELECT content_type, bytes FROM pictures WHERE account_id = @accountId", new { accountId });
    }
}
