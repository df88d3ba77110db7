using StackExchange.Redis;

namespace Quorrin.Server.Tests;

/// <summary>
/// The Redis named by QUORRIN_TEST_REDIS (host:port; .ci/run starts one), shared by tests that each keep their keys
/// under a prefix of their own and delete them at the end.
/// </summary>
public sealed class TestRedis : IAsyncDisposable
{
    public const string Variable = "QUORRIN_TEST_REDIS";

    private readonly ConnectionMultiplexer redis;
    public string Prefix { get; } = "qtest:" + Guid.NewGuid().ToString("N")[..12] + ":";
    public string Configuration { get; }

    private TestRedis(string configuration)
    {
        Configuration = configuration;
        redis = ConnectionMultiplexer.Connect(configuration);
    }

    /// <summary>Skips the calling test when no Redis is configured here.</summary>
    public static TestRedis Open()
    {
        var cs = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(cs), "no Redis here: set " + Variable + " to host:port (.ci/run starts one)");
        return new TestRedis(cs!);
    }

    /// <summary>The server settings that keep the ranks in this Redis.</summary>
    public Dictionary<string, string?> Settings() => new()
    {
        ["Boards:Provider"] = "redis", ["Boards:Redis"] = Configuration, ["Boards:RedisPrefix"] = Prefix,
    };

    /// <summary>Deletes every key of this test, as if Redis had been emptied.</summary>
    public async Task EmptyAsync()
    {
        var server = redis.GetServers()[0];
        var keys = new List<RedisKey>();
        await foreach (var k in server.KeysAsync(pattern: Prefix + "*")) keys.Add(k);
        if (keys.Count > 0) await redis.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }

    /// <summary>When the key (under this test's prefix) expires; null when it never does or is not there.</summary>
    public async Task<DateTime?> ExpiryAsync(string key) => await redis.GetDatabase().KeyExpireTimeAsync(Prefix + key);

        /// <summary>Deletes one key of this test, as Redis does when it evicts or expires it.</summary>
    public Task DropAsync(string key) => redis.GetDatabase().KeyDeleteAsync(Prefix + key);

        public async Task<long> KeyCountAsync()
    {
        var n = 0L;
        await foreach (var _ in redis.GetServers()[0].KeysAsync(pattern: Prefix + "*")) n++;
        return n;
    }

    public async ValueTask DisposeAsync()
    {
        await EmptyAsync();
        await redis.DisposeAsync();
    }
}
