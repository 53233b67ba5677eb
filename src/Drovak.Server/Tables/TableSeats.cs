using Dapper;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tables;

/// <summary>
/// Which account sits on which player id of a room, written by the hub when it seats a signed-in connection, so a
/// referee's result (room player ids) is credited to accounts, on whichever node the room runs; with the bet the seat
/// sat down with, which its account stakes when the game is dealt.
/// </summary>
public sealed class TableSeats(OnlineDatabase database, TimeProvider time)
{
    public async Task RecordAsync(string version, string room, int playerId, string accountId, long bet = 0)
    {
        await using var db = await database.ConnectAsync();
        await db.ExecuteAsync(
            """
            INSERT INTO table_seats (version, room, player_id, account_id, joined_ms, bet) VALUES (@version, @room, @playerId, @accountId, @now, @bet)
            ON CONFLICT (version, room, player_id) DO UPDATE SET account_id = @accountId, joined_ms = @now, bet = @bet
            """,
            new { version, room, playerId, accountId, bet, now = time.GetUtcNow().ToUnixTimeMilliseconds() });
    }
}
