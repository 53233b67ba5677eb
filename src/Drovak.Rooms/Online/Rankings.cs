namespace Drovak.Rooms.Online;

/// <summary>
/// One row of a ranking: its place (1 for the best; players with equal points share it), the number of players
/// above, the account, its name and picture, and its points in that ranking.
/// </summary>
public sealed record RankRow(int Rank, int Above, string AccountId, string Name, string PictureUrl, long Points);

/// <summary>A page of a ranking, best first: <paramref name="Total"/> is how many players have points in it.</summary>
public sealed record RankingPage(string Mode, int Page, int PageSize, int Total, IReadOnlyList<RankRow> Rows);
