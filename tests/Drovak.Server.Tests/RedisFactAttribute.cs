namespace Drovak.Server.Tests;

/// <summary>A test that needs the Redis named by DROVAK_TEST_REDIS; skipped, saying why, when none is given.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string VARIABLE = "DROVAK_TEST_REDIS";

    public RedisFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(VARIABLE)))
            Skip = $"{VARIABLE} is not set: start a Redis on loopback and set it to host:port (scripts/test.sh does both) to run the two-node test";
    }

    public static string Address => Environment.GetEnvironmentVariable(VARIABLE)!;
}
