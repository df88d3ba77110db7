/*
 * Tests the consent manager when it is started with InitLocal, which uses the cached consent
 * record if there is a usable one and otherwise a built-in set of four unknown consents. Tests
 * typically seed the cache or preferences, initialize, answer the consents and then check
 * statuses, logs and stored data. Restart stands between two runs of the app, after which
 * InitLocal must be called again because the manager is new. State that has to carry over
 * therefore goes through the encrypted consent cache or Preferences.
 */
using Talvoro.Cache;
using Talvoro.Consent;

namespace Talvoro.Framework.Tests.Consent;

public sealed class ConsentLocalModeTests : ConsentFixture
{
    /// <summary>
    /// Returns the error given to the callback, null meaning success. The starting text "not
    /// called" keeps a callback that did not run from passing as success; it also means the
    /// callback must run before InitLocal returns.
    /// </summary>
    private string? InitLocal()
    {
        string? error = "not called";
        Manager.InitLocal(e => error = e);
        return error;
    }

    [Fact]
    public void A_fresh_install_starts_with_four_unknown_consents_and_granting_them_survives_a_restart_for_good()
    {
        Assert.Null(InitLocal());
        Assert.True(Manager.IsInit);
        Assert.Equal(new[] { "Cgu", "Advertising", "Analytics", "Notifications" }, Manager.ConsentData!.Consents!.Select(c => c.ConsentId));
        Assert.All(Manager.ConsentData.Consents!, c => Assert.Equal(ConsentStatus.Unknown, c.ConsentStatus));
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.True(Manager.ShouldAskConsent());
        Assert.Equal("ad-id-1", Manager.IDFA);

        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        Assert.Equal(0, requirer.Updates);   // nothing to tell before the terms are answered

        string? grantError = "not called";
        Manager.GrantAllConsents(e => grantError = e);
        Assert.Null(grantError);
        Assert.Equal(1, requirer.Updates);
        // The requirer read this status during its update, so the new statuses were already in
        // place when it was notified.
        Assert.Equal(ConsentStatus.Granted, requirer.LastAds);
        Assert.False(Manager.ShouldAskConsent());
        // An expiration of -1 marks an entry that is kept for good, so granted consents do not
        // lapse after some time.
        Assert.Equal(-1, ConsentCache.GetDataExpiration(ConsentManager.CONSENT_DATA_KEY));

        Restart();
        Assert.Null(InitLocal());
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Notifications));
    }

    /// <summary>
    /// Pins the stored format: members in this order, the status as a number (1 is Granted) and
    /// false flags written out. Installed apps hold records in this form, so a changed name or
    /// number would affect what they read back.
    /// </summary>
    [Fact]
    public void The_cached_record_is_the_consent_data_json_in_the_encrypted_consent_namespace()
    {
        InitLocal();
        Manager.GrantAllConsents(null);
        var json = ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY);
        Assert.Equal(
            "{\"InitConsentWebviewMode\":0,\"ConsentWebviewUrl\":\"" + ConsentData.DefaultWebviewUrl + "\",\"Consents\":[" +
            "{\"ConsentId\":\"Cgu\",\"ConsentStatus\":1,\"IsMandatory\":false,\"RequireAdvertisingAd\":false}," +
            "{\"ConsentId\":\"Advertising\",\"ConsentStatus\":1,\"IsMandatory\":false,\"RequireAdvertisingAd\":false}," +
            "{\"ConsentId\":\"Analytics\",\"ConsentStatus\":1,\"IsMandatory\":false,\"RequireAdvertisingAd\":false}," +
            "{\"ConsentId\":\"Notifications\",\"ConsentStatus\":1,\"IsMandatory\":false,\"RequireAdvertisingAd\":false}]}",
            json);
        CacheManager.FlushAllAndWait();
        var file = File.ReadAllBytes(Path.Combine(World.DataDir, "cache", "consent.dat"));
        // The id is plain ASCII and is in the JSON checked above, so it would be found here if the
        // file were written unencrypted.
        Assert.DoesNotContain("Advertising", System.Text.Encoding.UTF8.GetString(file));
    }

    [Fact]
    public void Operations_before_initialization_log_and_answer_unknown_false_or_an_error()
    {
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.False(Manager.ShouldAskConsent());
        string? error = null;
        Manager.GrantAllConsents(e => error = e);
        Assert.Equal("Consent manager not initialized", error);
        var asked = false;
        // Unlike GrantAllConsents, which hands its error to the callback, AskConsent before
        // initialization logs and leaves the callback uncalled. A caller waiting for it would get
        // no answer.
        Manager.AskConsent(_ => asked = true);
        Assert.False(asked);
        Assert.False(Manager.TryOpenWebview(ConsentWebviewMode.Edit));
        Assert.Contains("Error ConsentManager - GetConsentStatus() - Consent not recovery, return Unknown", Logs);
        Assert.Contains("Error ConsentManager - ShouldAskConsent() - Consent not recovery, you have to call this method after initialization", Logs);
        Assert.Contains("Error ConsentManager - GrantAllConsents() - Consent manager not initialized", Logs);
        Assert.Contains("Error ConsentManager - AskConsent() - Consent manager not initialized", Logs);
        Assert.Contains("Error ConsentManager - TryOpenWebview() - Consent manager not initialized", Logs);
    }

    [Fact]
    public void Registering_after_initialization_with_the_terms_answered_updates_at_once_and_twice_logs_an_error()
    {
        InitLocal();
        Manager.GrantAllConsents(null);
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        Assert.Equal(1, requirer.Updates);
        // Registering the same object again logs an error and does not add it to the list, yet it
        // still triggers an update, so the count goes from 1 to 2.
        Manager.RegisterConsent(requirer);
        Assert.Equal(2, requirer.Updates);
        Assert.Single(Manager.ConsentRequirableItems);
        Assert.Contains("Error ConsentManager - RegisterConsent() - Consent from=Requirer already registered", Logs);
    }

    [Fact]
    public void Initializing_again_only_repeats_the_callback()
    {
        InitLocal();
        Manager.GrantAllConsents(null);
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        // The second call reports success and also updates the registered requirer again: one
        // update came from registering, the second from here. Requirers must cope with being told
        // the same consents more than once.
        Assert.Null(InitLocal());
        Assert.Equal(2, requirer.Updates);
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
    }

    [Fact]
    public void A_corrupt_cached_record_is_logged_removed_and_the_local_set_is_used()
    {
        // The JSON breaks off after a property name, so it cannot be parsed.
        ConsentCache.SetData(ConsentManager.CONSENT_DATA_KEY, "{\"Consents\":[{\"ConsentId\":", -1);
        Assert.Null(InitLocal());
        Assert.True(Manager.IsInit);
        Assert.Equal(4, Manager.ConsentData!.Consents!.Count);
        // The bad entry is gone and the local set has not taken its place: initialization keeps
        // that set in memory without caching it.
        Assert.Null(ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY));
        // Just the start of the line is compared, because the rest is the parser's own message.
        Assert.Contains(Logs, l => l.StartsWith("Error ConsentManager - AssignConsentDataFromCache() - Cannot deserialize consent data from cache, error=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true, true)]    // tracking newly limited: the cached consents go, the user is asked again
    [InlineData(true, false, false)]   // limit lifted: the consents stay
    [InlineData(true, true, false)]    // unchanged
    public void A_change_of_the_limit_ad_tracking_setting_decides_whether_the_cached_consents_stay(bool before, bool after, bool dropped)
    {
        // Has to be set before InitLocal, which reads the setting and stores it as "Y" or "N" for
        // the next start to compare with.
        LimitAdTracking = before;
        InitLocal();
        Manager.GrantAllConsents(null);
        Assert.Equal(before ? "Y" : "N", Preferences.GetString(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY));

        LimitAdTracking = after;
        Restart();
        InitLocal();
        Assert.Equal(after ? "Y" : "N", Preferences.GetString(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY));
        // In the first case "N" was stored and the setting is now true, so the granted consents
        // are dropped and Cgu is Unknown again. In the second "Y" was stored and the setting is
        // now false, and Cgu stays Granted.
        Assert.Equal(dropped ? ConsentStatus.Unknown : ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
    }

    [Fact]
    public void ClearAllCache_removes_the_consents_and_the_opt_out_preference()
    {
        InitLocal();
        Manager.GrantAllConsents(null);
        Manager.ClearAllCache();
        // Checked before the restart, because the next InitLocal writes the preference again.
        Assert.False(Preferences.HasKey(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY));
        Restart();
        InitLocal();
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Cgu));
    }

    [Fact]
    public void Consent_ids_match_without_regard_to_letter_case_and_a_missing_id_is_unknown()
    {
        // Mixes property names and ids in different letter case, and gives one status by name and
        // the other as a number, 2 being Revoked.
        ConsentCache.SetData(ConsentManager.CONSENT_DATA_KEY,
            "{\"consents\":[{\"consentId\":\"cgu\",\"consentStatus\":\"Granted\"},{\"ConsentId\":\"ADVERTISING\",\"ConsentStatus\":2}]}", -1);
        LimitAdTracking = false;
        // The seeded "N" agrees with LimitAdTracking being false, so initialization sees no change
        // in the setting and keeps the cached consents.
        Preferences.SetString(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "N");
        InitLocal();
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Advertising));
        // The record holds two ids, and loading it does not fill in the missing ones from the
        // local set. Asking for one of those logs an error and gives Unknown.
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Notifications));
        Assert.Contains("Error ConsentManager - GetConsentStatus() - Consent id not found in consents", Logs);
    }

    [Fact]
    public void A_mandatory_consent_stored_as_revoked_is_asked_again_and_is_unknown_in_memory()
    {
        // Cgu is granted here, so the revoked mandatory Analytics consent is what makes
        // ShouldAskConsent return true.
        ConsentCache.SetData(ConsentManager.CONSENT_DATA_KEY,
            "{\"Consents\":[{\"ConsentId\":\"Cgu\",\"ConsentStatus\":1},{\"ConsentId\":\"Analytics\",\"ConsentStatus\":2,\"IsMandatory\":true}]}", -1);
        Preferences.SetString(ConsentManager.USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "N");
        InitLocal();
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Analytics));
        // This call does more than answer: it turns the revoked mandatory consent into Unknown in
        // memory. The order of the checks matters, since Analytics reads as Revoked before it and
        // Unknown after it.
        Assert.True(Manager.ShouldAskConsent());
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Analytics));
    }
}
