using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Drovak.Server.Tests;

/// <summary>
/// The server as it is shipped, run as a child process (`dotnet Drovak.Server.dll ...`) on free loopback
/// ports. Its console output is kept so a failed start or test can show what the node said.
/// Disposing kills the whole process tree, whatever state the test left it in.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();

    private readonly string? ownFolder;

    private ServerProcess(Process process, Uri url, int siloPort, int gatewayPort, string? ownFolder)
    {
        this.ownFolder = ownFolder;
        this.process = process;
        Url = url;
        SiloPort = siloPort;
        GatewayPort = gatewayPort;
    }

    public Uri Url { get; }

    public int SiloPort { get; }

    public int GatewayPort { get; }

    /// <summary>Everything the child wrote so far, stdout and stderr interleaved.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>Starts a node in a Redis-clustered cluster, with <paramref name="more"/> settings besides.</summary>
    public static Task<ServerProcess> StartRedisNodeAsync(string redis, string clusterId, string versions = "1.0", params string[] more) =>
        StartAsync(
        [
            "--clustering", "Redis",
            "--redis", redis,
            "--cluster-id", clusterId,
            "--versions", versions,
            "--Server:Rooms:Referee=false",
            .. more,
        ]);

    /// <summary>
    /// Starts a node with its own free ports and <paramref name="settings"/>, and returns once it answers GET /healthz;
    /// its online world is kept in <paramref name="dataFolder"/>, else in a folder of its own removed with it.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string[]? settings = null, string? dataFolder = null)
    {
        var ports = FreeTcpPorts(3);
        var ownFolder = dataFolder is null ? Directory.CreateTempSubdirectory("drovak-node-").FullName : null;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "Drovak.Server.dll"),
            "--host", "127.0.0.1",
            "--port", ports[0].ToString(),
            "--silo-port", ports[1].ToString(),
            "--gateway-port", ports[2].ToString(),
            "--advertised-address", "127.0.0.1",
            "--log-format", "Simple",
            // Bare room clients, unless a test asks for accounts.
            "--Server:Online:HubNeedsAccount=false",
            "--data-folder", dataFolder ?? ownFolder!,
            .. settings ?? [],
        ];
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The child reads DROVAK_* as settings; none of the test run's own should leak into the node.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("DROVAK_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server process");
        var node = new ServerProcess(process, new Uri($"http://127.0.0.1:{ports[0]}/"), ports[1], ports[2], ownFolder);
        process.OutputDataReceived += (_, e) => node.Append(e.Data);
        process.ErrorDataReceived += (_, e) => node.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await node.WaitHealthyAsync();
        }
        catch
        {
            await node.DisposeAsync();
            throw;
        }
        return node;
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public const int SIGTERM = 15;

    public void Signal(int signal) => Assert.Equal(0, Kill(process.Id, signal));

    /// <summary>True when the process ended within <paramref name="timeout"/>.</summary>
    public async Task<bool> ExitedWithin(TimeSpan timeout)
    {
        using var wait = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(wait.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + StartTimeout;
        string last = "no answer yet";
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"server process on {Url} exited with code {process.ExitCode} before answering /healthz; its output:\n{Output}");
            try
            {
                using var response = await http.GetAsync(new Uri(Url, "healthz"));
                var body = await response.Content.ReadAsStringAsync();
                if (response.IsSuccessStatusCode && body == "ok")
                    return;
                last = $"{(int)response.StatusCode} '{body}'";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                last = e.Message;
            }
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"server process on {Url} did not answer /healthz within {StartTimeout.TotalSeconds:0}s (last: {last}); its output:\n{Output}");
            await Task.Delay(50);
        }
    }

    /// <summary>Ports are taken together and let go together, so one call never hands out the same port twice.</summary>
    private static int[] FreeTcpPorts(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        try
        {
            foreach (var p in probes)
                p.Start();
            return [.. probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port)];
        }
        finally
        {
            foreach (var p in probes)
                p.Stop();
        }
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no shutdown, nothing flushed.</summary>
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await process.WaitForExitAsync(wait.Token);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // Already gone, or refuses to die in time; nothing more a test can do about it.
        }
        finally
        {
            process.Dispose();
            // Disposing twice (a test that stops a node early, then its using) finds the folder gone already.
            if (ownFolder is not null && Directory.Exists(ownFolder))
                Directory.Delete(ownFolder, recursive: true);
        }
    }
}
