using Drovak.Engine.Core;

namespace Drovak.Game.Table.Bots;

/// <summary>One bot identity: the name at its seat and its picture (entry avatarId + 1 of the table's avatars).</summary>
public sealed class OfflinePlayer(string name, int avatarId)
{
    public string name = name;

    public int avatarId = avatarId;
}

/// <summary>
/// Hands out bot identities from the roster, three at most per table and never the same one twice: each draw
/// avoids the positions of the draws before it (the kept positions start at 0, so position 0 is avoided by a
/// draw that no first draw preceded).
/// </summary>
public sealed class OfflineAvatar
{
    public OfflinePlayer[] offlineAvatars = [];

    public int firstPlayerIndex;
    public int seconPlayerIndex;
    public int thirdPlayerIndex;

    public Random random = new();

    public EngineLog? log;

    /// <summary>The roster the table ships with: names and built-in avatar numbers.</summary>
    public static OfflinePlayer[] DefaultRoster() =>
    [
        new("Mira", 0), new("Tomas", 1), new("Anouk", 2), new("Bogdan", 3), new("Lena", 4),
        new("Ravi", 5), new("Ines", 6), new("Kasper", 0), new("Yuki", 1), new("Oskar", 2),
    ];

    public OfflinePlayer getFirstOfflinePlayer()
    {
        firstPlayerIndex = Draw(_ => false);
        Log("Offline Player1 Index:", firstPlayerIndex);
        return offlineAvatars[firstPlayerIndex];
    }

    public OfflinePlayer getSecondOfflinePlayer()
    {
        seconPlayerIndex = Draw(i => i == firstPlayerIndex);
        Log("Offline Player2 Index:", seconPlayerIndex);
        return offlineAvatars[seconPlayerIndex];
    }

    public OfflinePlayer getThirdfflinePlayer()
    {
        thirdPlayerIndex = Draw(i => i == firstPlayerIndex || i == seconPlayerIndex);
        Log("Offline Player3 Index:", thirdPlayerIndex);
        return offlineAvatars[thirdPlayerIndex];
    }

    private int Draw(Func<int, bool> taken)
    {
        if (offlineAvatars.Length < 3)
        {
            throw new InvalidOperationException("The bot roster needs at least three identities.");
        }
        int index;
        do
        {
            index = random.Next(0, offlineAvatars.Length);
        }
        while (taken(index));
        return index;
    }

    private void Log(string label, int index) => log?.Info(label + index);
}
