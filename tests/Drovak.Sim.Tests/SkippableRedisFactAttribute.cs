namespace Drovak.Sim.Tests;

/// <summary>A test that needs the Redis named by DROVAK_TEST_REDIS (scripts/test.sh starts one); skipped, saying why, without it.</summary>
public sealed class SkippableRedisFactAttribute : FactAttribute
{
    public const string VARIABLE = "DROVAK_TEST_REDIS";

    public SkippableRedisFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(VARIABLE)))
            Skip = $"{VARIABLE} is not set: start a Redis on loopback and set it to host:port to run the load across two nodes";
    }
}
