using Drovak.Engine.Storage;

namespace Drovak.Engine.Tests;

/// <summary>
/// Entry point for child processes of the tests. "prefs-writer PATH COUNT" writes preferences in a
/// loop and prints "ack N" after each round is committed, until it is killed or done.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["prefs-writer", var path, var count])
        {
            using var store = new SqlitePreferenceStore(path);
            Console.WriteLine("ready");
            for (var i = 0; i < int.Parse(count, System.Globalization.CultureInfo.InvariantCulture); i++)
            {
                store.SetInt($"k{i}", i);
                store.SetString($"s{i}", $"v{i}");
                store.SetInt("counter", i);
                Console.WriteLine($"ack {i}");
            }
            return 0;
        }
        Console.Error.WriteLine("usage: prefs-writer PATH COUNT");
        return 2;
    }
}
