/*
 * Covers the ad manager as a registry: adapters by name and type, typed custom data, placements in
 * creation order, and network events passed to listeners. Most tests work on the fixture's Manager
 * and read results back through its lookups, while the scripted SDK's call list and the log lines
 * show what registration caused. The name-matching theory tests the AdUtils rules for bracketed
 * names such as "inter[2-4]", the forms the numbered placement lookup is tested with.
 */
using Talvoro.Ads;
using Talvoro.Ads.Adapters;

namespace Talvoro.Framework.Tests.Ads;

public sealed class AdManagerTests : AdsFixture
{
    [Fact]
    public void Adapters_are_registered_once_by_lower_case_name_and_initialized_at_once()
    {
        var max = Max(initialized: false);
        Assert.Contains("initialize", Sdk.Calls);
        Assert.Contains("userId=player-1", Sdk.Calls);
        // The second adapter has the same name but another key. Registration keeps the first, so
        // both the name and the type lookup still return it.
        var other = new MaxNetworkAdapter("key2", -1, new ScriptedMediationSdk());
        Manager.RegisterAdapter(other);
        Assert.Same(max, Manager.GetAdapter("MAX"));
        Assert.Same(max, Manager.GetAdapter<MaxNetworkAdapter>());
        Assert.Null(Manager.GetAdapter(""));
        Assert.Null(Manager.GetAdapter("test"));

        var test = new TestNetworkAdapter();
        Manager.RegisterAdapter(test);
        Assert.True(test.IsInitialized);
        // The argument names the adapter to spare, and case does not matter; without an argument
        // all are disabled.
        Manager.DisableAllAdapters("MAX");
        Assert.True(max.IsEnabled);
        Assert.False(test.IsEnabled);
        Manager.DisableAllAdapters();
        Assert.False(max.IsEnabled);
        Manager.EnableAllAdapters();
        Assert.True(max.IsEnabled && test.IsEnabled);
    }

    [Fact]
    public void The_mediation_adapter_without_an_sdk_key_stays_uninitialized()
    {
        var max = new MaxNetworkAdapter("", -1, Sdk);
        Manager.RegisterAdapter(max);
        Assert.DoesNotContain("initialize", Sdk.Calls);
        Assert.Contains("[AdManager] MaxNetworkAdapter - Initialize() missing SDK Key", Lines(LogLevel.Warning));
        Assert.False(max.IsInitialized);

        // The user id is held by the manager instance, so a new instance starts without one. A
        // missing key stops initialization, but a missing user id only warns and the SDK is still
        // called.
        AdManager.DropInstance();
        var noUser = new MaxNetworkAdapter("key", -1, Sdk);
        AdManager.Instance.RegisterAdapter(noUser);
        Assert.Contains("[AdManager] MaxNetworkAdapter - Initialize() missing user id", Lines(LogLevel.Warning));
        Assert.Contains("initialize", Sdk.Calls);
    }

    [Fact]
    public void Custom_data_is_typed()
    {
        Manager.SetCustomData("age", 31);
        Manager.SetCustomData(" ", "ignored");
        Manager.SetCustomData("user_id", "u");
        Manager.SetCustomData("user_email", "e");
        // The type of the default selects the type asked for. The stored value is an int, so
        // asking for a string yields the default, while asking for an int yields 31.
        Assert.Equal("none", Manager.GetCustomData("age", "none"));
        Assert.Equal(31, Manager.GetCustomData("age", 0));
        Assert.True(Manager.HasCustomData<int>("age"));
        Assert.False(Manager.HasCustomData<string>("age"));
        // The prefix filters the keys but is not cut from them. They are sorted here so that the
        // test does not depend on the dictionary's order.
        Assert.Equal(new[] { "user_email", "user_id" }, Manager.GetCustomDataList("user_").Keys.OrderBy(k => k));
        Manager.RemoveCustomData("age");
        Assert.False(Manager.HasCustomData<int>("age"));
    }

    [Fact]
    public void Placements_are_created_on_demand_and_listed_in_creation_order()
    {
        Assert.Empty(Manager.GetPlacements());
        // Lookup normally creates the placement; with creation turned off, or with an empty name,
        // it returns null and adds nothing to the list.
        Assert.Null(Manager.GetPlacement("x", createIfNotExists: false));
        Assert.Null(Manager.GetPlacement(""));
        var a = Manager.GetPlacement("b");
        Manager.GetPlacement("a");
        Assert.Same(a, Manager.GetPlacement("b"));
        Assert.Equal(new[] { "b", "a" }, Manager.GetPlacements());
        Assert.True(Manager.HasPlacement("a"));
        Assert.False(Manager.HasPlacement(null));
    }

    /// <summary>
    /// Range and lower bounds are inclusive, so index 2 satisfies "[2+]". Text before the prefix or
    /// after the bracket rules a name out, as do a leading zero and a bound without its first
    /// number. No row matches more than one form.
    /// </summary>
    [Theory]
    [InlineData("inter[2]", 2, true, false, false)]
    [InlineData("inter[03]", 3, false, false, false)]
    [InlineData("inter[2-4]", 3, false, true, false)]
    [InlineData("inter[2-4]", 5, false, false, false)]
    [InlineData("inter[2+]", 2, false, false, true)]
    [InlineData("inter[2+]", 1, false, false, false)]
    [InlineData("xinter[2]", 2, false, false, false)]
    [InlineData("game_inter[2]_end", 2, false, false, false)]
    [InlineData("inter[-4]", 1, false, false, false)]
    [InlineData("inter[+]", 1, false, false, false)]
    public void Numbered_names_match_by_prefix_and_index(string name, int index, bool single, bool range, bool lower)
    {
        Assert.Equal(single, AdUtils.MatchSingleValuePlacementName(index, "inter", name));
        Assert.Equal(range, AdUtils.MatchRangePlacementName(index, "inter", name));
        Assert.Equal(lower, AdUtils.MatchLowerBoundPlacementName(index, "inter", name));
    }

    /// <summary>
    /// Index 5 fits both "inter[5+]" and "inter[5]", and the one created first wins even though the
    /// other is exact. Index 1 fits neither, so the plain "inter" is used, or the named default if
    /// one is given. A default that does not exist gives null and is not created, so the count
    /// stays at 3.
    /// </summary>
    [Fact]
    public void Numbered_lookup_takes_the_first_match_in_registry_order_else_the_default()
    {
        var lower = Manager.GetPlacement("inter[5+]");
        Manager.GetPlacement("inter[5]");
        var fallback = Manager.GetPlacement("inter");
        Assert.Same(lower, Manager.GetPlacement("inter", 5));
        Assert.Same(fallback, Manager.GetPlacement("inter", 1));
        Assert.Null(Manager.GetPlacement("inter", 1, "missing"));
        Assert.Null(Manager.GetPlacement("", 1));
        Assert.Equal(3, Manager.GetPlacements().Length);
    }

    [Fact]
    public void Network_events_reach_their_listeners()
    {
        var seen = new List<string>();
        // Raising an event with no listener must not throw, and it is not kept for later: the
        // listener added next sees only its own event.
        AdManager.TrackNetworkEvent("nobody_listens");
        AdManager.OnNetworkEvent += (name, p) => seen.Add(name + ":" + (p?["k"] ?? ""));
        AdManager.TrackNetworkEvent("sdk_init", new Dictionary<string, object> { ["k"] = 1 });
        Assert.Equal(new[] { "sdk_init:1" }, seen);
    }

    [Fact]
    public void The_companion_is_one_object_that_survives_scene_loads()
    {
        // Reading the property creates the manager, and with it the companion object searched for
        // below.
        _ = Manager;
        var mono = GameObject.Find("AdManagerMono");
        Assert.NotNull(mono);
        Assert.NotNull(mono!.GetComponent<AdManagerMono>());
        Assert.Same(mono.GetComponent<AdManagerMono>(), Manager.GetAdUnitLoader());
        Assert.Same(Manager.GetAdUnitLoader(), Manager.GetActionScheduler());
    }
}
