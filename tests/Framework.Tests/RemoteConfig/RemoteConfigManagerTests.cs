/*
 * Drives RemoteConfigManager through its whole life: adding sources, reading values, initializing
 * with a time-out, refetching and resetting. ScriptedSource stands at the far end and answers a
 * fetch when the test calls Answer, or at once if told to, while world.Engine.Simulate supplies
 * the ticks that time-outs, retries and auto-fetches depend on. Callback results start as null, so
 * a test can tell "not called yet" from "called with false". The manager instance, the development
 * flag and the log event are static, so they are set up before each test and undone after it.
 */
using Talvoro.RemoteConfig;

namespace Talvoro.Framework.Tests.RemoteConfig;

public sealed class RemoteConfigManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RemoteConfigManager manager;
    private readonly List<string> logs = new();

    public RemoteConfigManagerTests()
    {
        // Static state from an earlier test is cleared first. The world field is initialized
        // before this body runs, so the test world already exists when the manager takes the frame
        // tick provider.
        RemoteConfigManager.DropInstance();
        RemoteConfigManager.DevelopmentBuild = false;
        manager = new RemoteConfigManager(new CurrentTimeProvider(), FrameTickProvider.Instance);
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Stores "Level Text", the form the log assertions match, such as "Warning RemoteConfigManager
    /// - ...". The lock covers messages logged from other threads.
    /// </summary>
    private void OnLog(LogMessage m) { lock (logs) logs.Add(m.Level + " " + m.Text); }

    public void Dispose()
    {
        // The event is static and would otherwise keep this test object alive and feed it messages
        // from later tests.
        Log.MessageLogged -= OnLog;
        RemoteConfigManager.DropInstance();
        RemoteConfigManager.DevelopmentBuild = false;
        world.Dispose();
    }

    [Fact]
    public void Values_come_from_the_first_source_that_has_the_key_else_the_default()
    {
        var first = new ScriptedSource { Values = new() { ["A"] = "1", ["Empty"] = "" } };
        var second = new ScriptedSource { Values = new() { ["A"] = "2", ["B"] = "3" } };
        // A source whose map is null is passed over in lookups, although it still counts among the
        // three sources.
        var none = new ScriptedSource { Values = null };
        manager.AddSource(none);
        manager.AddSource(first);
        manager.AddSource(second);
        manager.AddSource(first);   // listed once only

        Assert.Equal(3, manager.GetSources().Count);
        Assert.Equal("1", manager.GetValue("A", "d"));
        Assert.Equal("3", manager.GetValue("B", "d"));
        // An empty string is a value like any other: the key exists, so the default is not used.
        Assert.Equal("", manager.GetValue("Empty", "d"));
        Assert.Equal("d", manager.GetValue("Missing", "d"));
        Assert.Equal("d", manager.GetValue(null, "d"));
        // The lookup by type stops at the first ScriptedSource, which is the one with the null
        // map, and does not move on to the next of the same type.
        Assert.Null(manager.GetValues<ScriptedSource>());   // the first source of that kind has no map
    }

    [Fact]
    public void AddSource_is_ignored_while_initializing()
    {
        // A mandatory source that has not answered keeps the initialization running, which is the
        // state in which the second AddSource must have no effect.
        manager.AddSource(new ScriptedSource(mandatory: true));
        manager.Initialize(null, 10);
        manager.AddSource(new ScriptedSource());
        Assert.Single(manager.GetSources());
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    public void Typed_getter_parses_json(string text, int expected)
    {
        manager.AddSource(new ScriptedSource { Values = new() { ["N"] = text } });
        Assert.Equal(expected, manager.GetValue("N", 7));
    }

    /// <summary>
    /// None of these is a JSON integer: "abc" is not JSON, 12.5 has a fraction, "12" in quotes is a
    /// JSON string, and empty text holds no JSON value at all.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("\"12\"")]
    [InlineData("")]
    public void A_value_that_does_not_parse_serves_the_default_and_raises_the_failure_event(string text)
    {
        manager.AddSource(new ScriptedSource { Values = new() { ["N"] = text } });
        Exception? failure = null;
        object? reported = null;
        manager.OnRemoteConfigDeserializationFailed += (e, d) => { failure = e; reported = d; };

        Assert.Equal(7, manager.GetValue("N", 7));
        Assert.NotNull(failure);
        // The event hands over the default that was served, boxed as an object, along with the
        // exception.
        Assert.Equal(7, reported);
    }

    [Fact]
    public void A_development_build_lets_the_parse_error_reach_the_caller()
    {
        // With this flag set, GetValue throws on bad text instead of falling back to the default.
        // GetValueOrDefault, tested next, keeps falling back.
        RemoteConfigManager.DevelopmentBuild = true;
        manager.AddSource(new ScriptedSource { Values = new() { ["N"] = "abc" } });
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => manager.GetValue("N", 7));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_getter_for_readers_that_must_go_on_serves_the_default_and_reports_in_every_build(bool development)
    {
        RemoteConfigManager.DevelopmentBuild = development;
        manager.AddSource(new ScriptedSource { Values = new() { ["N"] = "abc", ["M"] = "12" } });
        var reported = new List<object?>();
        manager.OnRemoteConfigDeserializationFailed += (_, d) => reported.Add(d);
        Assert.Equal(7, manager.GetValueOrDefault("N", 7));
        Assert.Equal(new object?[] { 7 }, reported);
        Assert.Equal(12, manager.GetValueOrDefault("M", 7));
        // A missing key is not a parse failure: it yields the default without raising the event,
        // so the list still holds one entry.
        Assert.Equal(7, manager.GetValueOrDefault("absent", 7));
        Assert.Single(reported);
        // The log level depends on the build, Error in development and Warning otherwise. Joining
        // the lines turns this into a substring check, so the entry may carry more text after the
        // type name.
        lock (logs) Assert.Contains((development ? "Error" : "Warning") + " RemoteConfigManager - GetValue() - key=N value=abc is not a Int32", string.Join("\n", logs));
    }

    [Fact]
    public void Typed_getter_reads_floats_and_serves_the_default_for_a_missing_key()
    {
        manager.AddSource(new ScriptedSource { Values = new() { ["F"] = "2.5" } });
        Assert.Equal(2.5f, manager.GetValue("F", 1f));
        Assert.Equal(1f, manager.GetValue("G", 1f));
    }

    [Fact]
    public void Converted_getter_uses_text_conversion_and_keeps_the_default_on_bad_text()
    {
        // "True" with a capital is not valid JSON, so it shows that this getter converts text
        // instead of parsing JSON. "forty" cannot be converted and leaves the default of 5.
        manager.AddSource(new ScriptedSource { Values = new() { ["I"] = "42", ["B"] = "True", ["X"] = "forty" } });
        Assert.Equal(42, manager.GetConvertedValue("I", 0));
        Assert.True(manager.GetConvertedValue("B", false));
        Assert.Equal(5, manager.GetConvertedValue("X", 5));
        Assert.Equal(9, manager.GetConvertedValue("Missing", 9));
    }

    [Fact]
    public void All_values_filter_by_prefix_and_keep_the_first_source()
    {
        manager.AddSource(new ScriptedSource { Values = new() { ["AdMinGames"] = "3", ["InputLayout"] = "B", [""] = "x" } });
        manager.AddSource(new ScriptedSource { Values = new() { ["AdMinGames"] = "9", ["AdCooldown_inter"] = "30" } });

        var ads = manager.GetAllValues("Ad");
        Assert.Equal(new Dictionary<string, string> { ["AdMinGames"] = "3", ["AdCooldown_inter"] = "30" }, ads);
        // The two sources hold four distinct keys, but the entry with the empty key is left out,
        // which gives 3. A null prefix means no filter.
        Assert.Equal(3, manager.GetAllValues(null).Count);
        // Keys come out in source order, and AdMinGames keeps the first source's "3" over the
        // second's "9". Numbers stay quoted because the values are strings.
        Assert.Equal("{\"AdMinGames\":\"3\",\"InputLayout\":\"B\",\"AdCooldown_inter\":\"30\"}", manager.GetAllValuesJson());
    }

    [Fact]
    public void Initialize_without_a_source_warns_and_fails_at_once()
    {
        bool? result = null;
        manager.Initialize(ok => result = ok, 10);
        // No frame has been simulated, so a non-null result proves that the callback ran inside
        // Initialize.
        Assert.False(result);
        Assert.Contains("Warning RemoteConfigManager - Initialize() - You should add at least one IRemoteConfigSource", logs);
        Assert.False(manager.IsInitialized);
    }

    [Fact]
    public void Without_mandatory_sources_the_callback_succeeds_inside_Initialize_and_the_fetch_is_announced_later()
    {
        var source = new ScriptedSource();
        manager.AddSource(source);
        var fetched = new List<bool>();
        manager.OnFetched += fetched.Add;
        bool? result = null;

        manager.Initialize(ok => result = ok, 10);
        // The optional source has been fetched but has not answered; success does not wait for it.
        Assert.True(result);
        Assert.True(manager.IsInitialized);
        Assert.Equal(1, source.FetchCount);
        Assert.Contains("Info RemoteConfigManager - DispatchInitCallback() - success=True", logs);

        source.Answer(true, true);
        source.Answer(true, false);
        // OnFetched passes on the changed flag, not the success flag: both answers succeeded, yet
        // the second is reported as false.
        Assert.Equal(new[] { true, false }, fetched);
        Assert.Contains("Info RemoteConfigManager - HandleRemoteConfigFetched() - Remote config updated", logs);

        bool? late = null;
        // Once initialized, a further call reports success at once and starts no new fetch.
        manager.Initialize(ok => late = ok, 10);
        Assert.True(late);
        Assert.Equal(1, source.FetchCount);
    }

    [Fact]
    public void Callbacks_waiting_for_a_running_initialization_are_each_called_once_with_its_result()
    {
        var source = new ScriptedSource(mandatory: true);
        manager.AddSource(source);
        var calls = new List<string>();
        manager.Initialize(ok => calls.Add("a" + ok), 10);
        // This call joins the running initialization: its callback is queued and the source is not
        // fetched a second time.
        manager.Initialize(ok => calls.Add("b" + ok), 10);
        Assert.Empty(calls);
        Assert.Equal(1, source.FetchCount);

        source.Answer(true, false);
        Assert.Equal(new[] { "aTrue", "bTrue" }, calls);
        // The waiting callbacks were released by the first answer, so another answer must not call
        // them again.
        source.Answer(true, false);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_waiting_callback_that_fails_is_logged_and_the_others_still_hear_the_result()
    {
        var source = new ScriptedSource(mandatory: true);
        manager.AddSource(source);
        var calls = new List<string>();
        // The failing callback is registered first on purpose: if its exception escaped the
        // dispatch, the second callback would never run and the answer itself would throw.
        manager.Initialize(_ => throw new InvalidOperationException("caller broke"), 10);
        manager.Initialize(ok => calls.Add("b" + ok), 10);

        source.Answer(true, false);
        Assert.Equal(new[] { "bTrue" }, calls);
        Assert.True(manager.IsInitialized);
        Assert.Contains("Error RemoteConfigManager - DispatchInitCallback() - a callback failed: caller broke", logs);
    }

    [Fact]
    public void A_mandatory_source_that_never_answers_times_out_on_the_real_time_clock_and_a_late_answer_still_initializes()
    {
        var source = new ScriptedSource(mandatory: true);
        manager.AddSource(source);
        var results = new List<bool>();
        var fetched = new List<bool>();
        manager.OnFetched += fetched.Add;
        Time.TimeScale = 0f;   // the time-out runs on real time, not on the game clock

        manager.Initialize(results.Add, 10);
        // 9.5 s is still inside the 10 s limit; one more second brings it to 10.5 s and past it.
        world.Engine.Simulate(9.5f);
        Assert.Empty(results);
        world.Engine.Simulate(1f);
        Assert.Equal(new[] { false }, results);
        Assert.False(manager.IsInitialized);

        world.Engine.Simulate(3f);   // later ticks fail again but nobody waits any more
        Assert.Single(results);
        // The time-out is not a final state: later ticks dispatch failure again, which shows in
        // the log, but the callback list is already empty.
        Assert.True(logs.Count(l => l == "Info RemoteConfigManager - DispatchInitCallback() - success=False") >= 2);

        // An answer after the time-out still completes the initialization and raises OnFetched,
        // though the caller was already told false.
        source.Answer(true, false);
        Assert.True(manager.IsInitialized);
        Assert.Equal(new[] { true }, fetched);
    }

    [Fact]
    public void A_mandatory_source_that_fails_is_fetched_again_until_it_succeeds()
    {
        var source = new ScriptedSource(mandatory: true);
        manager.AddSource(source);
        bool? result = null;
        manager.Initialize(ok => result = ok, 10);

        source.Answer(false, false);
        // The count rises inside Answer, with no frame simulated: a failure that arrives after
        // Fetch has returned triggers the next fetch directly.
        Assert.Equal(2, source.FetchCount);
        source.Answer(false, false);
        Assert.Equal(3, source.FetchCount);
        Assert.Null(result);
        source.Answer(true, false);
        Assert.True(result);
    }

    [Fact]
    public void A_mandatory_source_that_fails_at_once_is_retried_on_the_tick_instead_of_recursing()
    {
        // False is not the same as null here: false makes every Fetch fail before it returns,
        // while null would leave it waiting for the test. Retrying directly from such a failure
        // would call Fetch from within Fetch without end.
        var source = new ScriptedSource(mandatory: true) { AnswerAtOnce = false };
        manager.AddSource(source);
        bool? result = null;
        manager.Initialize(ok => result = ok, 10);
        var afterInit = source.FetchCount;
        Assert.InRange(afterInit, 1, 2);

        world.Engine.Simulate(3.5f);
        // Retries come about once a second, so 3.5 s should add three to five fetches; the range
        // leaves room for where the ticks fall.
        Assert.InRange(source.FetchCount, afterInit + 3, afterInit + 5);
        source.AnswerAtOnce = true;
        // 1.1 s is enough for one more retry, which now succeeds and completes the initialization.
        world.Engine.Simulate(1.1f);
        Assert.True(result);
    }

    [Fact]
    public void A_non_mandatory_source_that_fails_counts_as_answered()
    {
        var mandatory = new ScriptedSource(mandatory: true);
        var optional = new ScriptedSource();
        manager.AddSource(optional);
        manager.AddSource(mandatory);
        bool? result = null;
        manager.Initialize(ok => result = ok, 10);
        optional.Answer(false, false);
        // Unlike a mandatory source, an optional one is not fetched again after failing. The
        // result stays open because of the mandatory source alone.
        Assert.Equal(1, optional.FetchCount);
        Assert.Null(result);
        mandatory.Answer(true, false);
        Assert.True(result);
    }

    [Fact]
    public void An_auto_fetching_source_is_fetched_at_Initialize_and_again_at_the_first_tick_after_its_interval()
    {
        var source = new ScriptedSource(autoFetching: true, fetchInterval: 60);
        manager.AddSource(source);
        manager.Initialize(null, 10);
        Assert.Equal(1, source.FetchCount);

        world.Engine.Simulate(59.5f);
        Assert.Equal(1, source.FetchCount);
        // The total is now 60.7 s, just past the 60 s interval, so the second fetch has happened.
        world.Engine.Simulate(1.2f);
        Assert.Equal(2, source.FetchCount);
        // At 119.7 s the second fetch is still less than 60 s old, so nothing is due; the 2 s
        // after that bring the third.
        world.Engine.Simulate(59f);
        Assert.Equal(2, source.FetchCount);
        world.Engine.Simulate(2f);
        Assert.Equal(3, source.FetchCount);

        // The flag is read again while running, so clearing it stops the refetching; 120 s would
        // otherwise bring further fetches.
        source.AutoFetching = false;
        world.Engine.Simulate(120f);
        Assert.Equal(3, source.FetchCount);
    }

    [Fact]
    public void Reset_drops_sources_and_the_tick()
    {
        var source = new ScriptedSource();
        manager.AddSource(source);
        manager.Initialize(null, 10);
        var fetched = 0;
        manager.OnFetched += _ => fetched++;
        manager.Reset();
        // The test still holds the source and lets it answer, which shows that Reset detached the
        // manager from it: no OnFetched follows.
        source.Answer(true, true);
        Assert.Equal(0, fetched);
        Assert.Empty(manager.GetSources());
        Assert.False(manager.IsInitialized);
        Assert.Null(manager.TickProvider);
    }

    [Fact]
    public void A_new_engine_is_a_new_run_of_the_app_with_a_new_manager_and_a_live_tick()
    {
        var first = RemoteConfigManager.Instance;
        Assert.Same(first, RemoteConfigManager.Instance);
        // Creating another world starts a new engine, and the static Instance must then give a
        // different manager instead of the one tied to the earlier engine.
        using var next = new TestWorld();
        var second = RemoteConfigManager.Instance;
        Assert.NotSame(first, second);
        var source = new ScriptedSource(autoFetching: true, fetchInterval: 2);
        second.AddSource(source);
        second.Initialize(null, 10);
        next.Engine.Simulate(2.5f);
        // One fetch comes from Initialize and one from the tick after 2 s, so the count of 2
        // proves that the new engine's frames reach the new manager.
        Assert.Equal(2, source.FetchCount);
    }
}
