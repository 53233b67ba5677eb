using Dapper;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tables;

/// <summary>
/// Which account sits on which player id of a room, written by the hub when it seats a signed-in connection, so a
/// referee's result (room player ids) is credited to accounts, on whichever node the room runs.
/// </summary>
public sealed class TableSeats(OnlineDatabase database, TimeProvider time)
{
    public async Task RecordAsync(string version, string room, int playerId, string accountId)
    {
        await using var db = await database.ConnectAsync();
        await db.ExecuteAsync(
            """
            INSERT INTO table_seats (version, room, player_id, account_id, joined_ms) VALUES (@version, @room, @playerId, @accountId, @now)
            ON CONFLICT (version, room, player_id) DO UPDATE SET account_id = @accountId, joined_ms = @now
            """,
            new { version, room, playerId, accountId, now = time.GetUtcNow().ToUnixTimeMilliseconds() });
    }
}
