/*
 * Runs the app as a child process until it has saved a screenshot, then judges the picture by
 * numbers instead of comparing it with a stored one. Shoot starts the app and returns the path of
 * the PNG; Look samples that PNG into a Picture of colour counts and shares. The tests chain the
 * two and set lower limits. Both runs within one test share the folder in dir, which is how the
 * second can find what the first remembered.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using static Raylib_cs.Raylib;

namespace Drovak.Desktop.Tests;

/// <summary>
/// Runs the real app in a real window (under Xvfb in the test script) and looks at what it drew.
/// Without a display they are reported as skipped, with the reason.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-window-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs the app to a screenshot; the window's remembered size lives in this test's own folder.</summary>
    private string Shoot(string scene, string name, params string[] extra)
    {
        var png = Path.Combine(dir, name);
        // The dotnet command line sets this variable to its own path, so the app runs on the same
        // host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Drovak.Desktop.dll"), "--scene", scene, "--screenshot", png, "--screenshot-after", "0.8", "--no-server", .. extra])
        {
            start.ArgumentList.Add(a);
        }
        // Settings and data go into the test's folder, so a run neither reads nor changes those of
        // the user.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        start.Environment["DROVAK_DATA_DIR"] = Path.Combine(dir, "data");
        using var process = Process.Start(start)!;
        // Both pipes are read while the app runs. If they were read only after the wait, a full
        // pipe would block the app and the wait would time out.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the app did not finish");
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        Assert.Equal(0, process.ExitCode);
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        // By default the terminal shows warnings and errors only; diagnostics wait for --log-level.
        Assert.DoesNotContain("[info]", stderr.Result, StringComparison.Ordinal);
        Assert.DoesNotContain("[debug]", stderr.Result, StringComparison.Ordinal);
        return png;
    }

    /// <summary>
    /// The shares are fractions from 0 to 1 of the sampled pixels, not of all pixels.
    /// </summary>
    internal sealed record Picture(int Width, int Height, int DistinctColours, double LumaVariance, double WhiteShare, double RedShare, double GoldShare);

    /// <summary>What a screenshot holds: its size, how many colours, how much it varies, shares of a few colours.</summary>
    internal static Picture Look(string png)
    {
        var image = LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} did not decode");
            var colours = new HashSet<int>();
            double sum = 0, sumSq = 0;
            int n = 0, white = 0, red = 0, gold = 0;
            // Every second pixel of every second row is enough: a 540x960 picture gives 270 x 480
            // = 129600 samples.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = GetImageColor(image, x, y);
                    // Keeps the top five bits of each channel, so shades that differ only
                    // slightly, as along smoothed edges, mostly count as one colour. Pure white
                    // becomes 31, 31, 31, packed as 32767.
                    colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3);
                    var luma = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    sum += luma;
                    sumSq += luma * luma;
                    n++;
                    // The three colour bands cannot overlap, as green must be above 235 for white,
                    // below 70 for red and from 151 to 214 for gold. A pixel adds to one share at
                    // most.
                    if (c.R > 235 && c.G > 235 && c.B > 230)
                    {
                        white++;
                    }
                    if (c.R > 170 && c.G < 70 && c.B < 80)
                    {
                        red++;
                    }
                    if (c.R > 200 && c.G is > 150 and < 215 && c.B < 110)
                    {
                        gold++;
                    }
                }
            }
            var mean = sum / n;
            // The variance is the mean of the squares minus the square of the mean. A flat picture
            // gives about 0; one half black and half white gives 32512.5 - 16256.25 = 16256.25.
            return new Picture(image.Width, image.Height, colours.Count, sumSq / n - mean * mean, (double)white / n, (double)red / n, (double)gold / n);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assert fails.
            UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_card_fan_draws_every_card_face_in_the_window()
    {
        AppProcess.SkipWithoutDisplay();
        var picture = Look(Shoot("cards", "cards.png", "--width", "540", "--height", "960"));
        output.WriteLine(picture.ToString());

        // The size is checked first, since the shares below are tuned to this window shape.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours > 60, "a card table has many colours");
        Assert.True(picture.LumaVariance > 1500, "white cards on green felt contrast strongly");
        Assert.True(picture.WhiteShare > 0.25, "52 white faces cover a good part of the window");
        Assert.True(picture.RedShare > 0.004, "hearts and diamonds are printed in red");
    }

    [SkippableFact]
    public void The_start_screen_draws_and_the_window_remembers_its_size()
    {
        AppProcess.SkipWithoutDisplay();
        // This picture is not looked at: the run is there to leave 600x900 behind as the
        // remembered size.
        Shoot("menu", "first.png", "--width", "600", "--height", "900");
        // No size is passed this time, so 600x900 can only come from what the first run saved.
        var picture = Look(Shoot("menu", "menu.png"));
        output.WriteLine(picture.ToString());

        Assert.Equal((600, 900), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours > 40);
        Assert.True(picture.LumaVariance > 300, "title and buttons stand out from the felt");
        Assert.True(picture.GoldShare > 0.01, "the gold title and main button are there");
    }
}
