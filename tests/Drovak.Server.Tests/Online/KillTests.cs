/*
 * Runs the server as a process of its own, lets six devices collect video rewards side by side,
 * kills it in the middle, and starts it again on the same data. Each worker adds up only the coins
 * whose answer it read in full. After the restart each device signs in again with its old key, and
 * its balance is compared with that sum.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Drovak.Rooms.Online;

namespace Drovak.Server.Tests.Online;

/// <summary>A server killed outright while it grants: every grant it answered is there when it comes back.</summary>
public sealed class KillTests
{
    private static readonly int VideoCoins = new Drovak.Server.Online.OnlineSettings().VideoCoins;

    [Fact]
    public async Task A_server_killed_while_granting_loses_no_answered_credit()
    {
        using var folder = new TempFolder("drovak-kill-");
        var database = TestDatabases.NewDatabase();
        // No minimum wait and a huge daily allowance keep the grants flowing without pause. Both
        // starts use this same array and folder, so the second finds the first one's database.
        string[] settings =
        [
            "--Server:Online:VideoMinimum=00:00:00",
            "--Server:Online:RewardsPerDay=1000000",
            "--Server:Online:SignInsPerMinutePerAddress=0",
            .. database.Length > 0 ? new[] { "--database", database } : [],
        ];
        var keys = Enumerable.Range(0, 6).Select(_ => OnlineServer.DeviceKey()).ToList();
        // One slot per worker, written by that worker alone; the main loop only reads them to
        // choose the moment of the kill.
        var answered = new long[keys.Count];
        await using (var node = await ServerProcess.StartAsync(settings, folder.Path))
        {
            using var stop = new CancellationTokenSource();
            var workers = keys.Select((key, i) => Task.Run(async () =>
            {
                try
                {
                    using var http = await SignInAsync(node.Url, key);
                    while (!stop.IsCancellationRequested)
                    {
                        var ticket = await (await http.PostAsync(OnlineRoutes.VideoTickets, null)).Content.ReadFromJsonAsync<VideoTicketAnswer>();
                        var reward = await http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.VideoReward, ("ticket", ticket!.Ticket)), null);
                        if (reward.IsSuccessStatusCode)
                            answered[i] += (await reward.Content.ReadFromJsonAsync<GrantAnswer>())!.Coins;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or System.Text.Json.JsonException)
                {
                    // The server died under the call: it was not answered.
                }
            })).ToList();
            // Let the grants run, then pull the plug in the middle of them.
            while (answered.Any(a => a < 5 * VideoCoins))
            {
                // Without this check the loop would wait forever once all workers had ended early.
                if (workers.All(w => w.IsCompleted))
                {
                    Assert.Fail(string.Join("; ", workers.Select(w => w.Exception?.GetBaseException().Message)) + "the grants stopped before the kill; the node said:\n" + node.Output);
                }
                await Task.Delay(20);
            }
            // The kill comes before the cancel, so that workers are still calling when the process
            // dies; the other way round they could finish their calls in peace.
            await node.KillAsync();
            stop.Cancel();
            // The sums are final only once all workers have ended, and an exception they did not
            // expect surfaces here.
            await Task.WhenAll(workers);
        }

        await using var again = await ServerProcess.StartAsync(settings, folder.Path);
        for (var i = 0; i < keys.Count; i++)
        {
            // A worker makes one call at a time, so it can have one unanswered grant at most:
            // after 12 answered grants the balance lies between 12 and 13 times VideoCoins.
            using var http = await SignInAsync(again.Url, keys[i]);
            var balance = await OnlineServer.Read<BalanceAnswer>(await http.GetAsync(OnlineRoutes.Ledger));
            // At most the one grant committed as the process died went unanswered.
            Assert.InRange(balance.Coins, answered[i], answered[i] + VideoCoins);
        }
    }

    private static async Task<HttpClient> SignInAsync(Uri url, string key)
    {
        var http = new HttpClient { BaseAddress = url };
        var tokens = await OnlineServer.Read<TokenAnswer>(await http.PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(key)));
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", tokens.AccessToken);
        return http;
    }
}
