/*
 * Keeps the status of the user's consents and tells registered components when they may act on it.
 * Init or InitLocal first requests the advertising identifier, then takes the cached record if it
 * parses, and otherwise asks the server or, without a server address, settles for the set already
 * in memory. Either way ends in OnInitialized with null or an error text, and success sets IsInit,
 * which the status methods require. After that AskConsent opens the consent page while a status is
 * unknown, and GrantAllConsents grants the whole list without the page. Callbacks are held in
 * single fields, so a later call replaces the callback of an earlier one.
 */
using Talvoro.Cache;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Consent;

/// <summary>
/// The user's privacy consents (terms of use, advertising, analytics, notifications): read from the consent server,
/// or a local set when no server is configured; kept in the encrypted cache; pushed to every registered
/// <see cref="IConsentRequirable"/> whenever they change; edited in the consent web page when some are unknown.
/// </summary>
public partial class ConsentManager
{
    public const string CACHE_NAMESPACE = "consent";
    public const string CONSENT_DATA_KEY = "CONSENT_DATA_KEY";
    public const string USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY = "USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY";
    public const string GET_CONSENTS_ENDPOINT = "/consent/consents";
    public const string UPDATE_CONSENTS_ENDPOINT = "/consent/updateConsents";
    public const string DefaultBaseUrl = "http://127.0.0.1:8080";
    public const string InvalidTokenError = "Invalid token...";
    public const string HttpError = "Http error";
    public const string DeserializeError = "Deserialize error";
    public const string NotInitializedError = "Consent manager not initialized";
    public const string NoConsentError = "No consent was given by the server";

    /// <summary>A week: data that came from or went to the server is asked again after it.</summary>
    public const double ServerCacheSeconds = 604800;
    /// <summary>Consents granted locally never expire.</summary>
    public const double LocalCacheSeconds = -1;

    /// <summary>
    /// Belongs to the engine in instanceEngine; read it through Instance, which replaces it when
    /// the engine changes.
    /// </summary>
    private static ConsentManager? instance;

    /// <summary>
    /// Each of these receives null for success or an error text, and holds just the callback of the
    /// latest call.
    /// </summary>
    protected Action<string?>? OnInitialized;
    protected Action<string?>? onConsentCallback;
    protected Action<string?>? onForceGrantAllCallback;

    // The engine the singleton was made in; a new engine is a new run of the app and gets a new manager.
    private static Engine? instanceEngine;

    public static ConsentManager Instance
    {
        get
        {
            // With no current engine the existing manager is kept; a different engine gets a fresh
            // one, so IsInit and ConsentData do not carry over from the previous run.
            if (instance != null && (Engine.Current == null || Engine.Current == instanceEngine)) return instance;
            instanceEngine = Engine.Current;
            return instance = new ConsentManager();
        }
    }

    /// <summary>Forgets the singleton (a fresh app in tests).</summary>
    internal static void DropInstance()
    {
        // The page has to go before the reference does, and the static OnMessageReceived is
        // cleared because it would otherwise outlive the manager.
        instance?.DestroyWebviewNow();
        instance = null;
        OnMessageReceived = null;
    }

    /// <summary>The consent server's base address; empty or absent means local mode.</summary>
    public string? GDPR_BASE_URL { get; protected set; } = ConsentOptions.Current.BaseUrl is { Length: > 0 } url ? url : ServerAddress.Url ?? DefaultBaseUrl;

    public int LanguageId { get; protected set; }
    public string SpinnerText { get; protected set; } = "";
    public string? UserToken { get; protected set; }
    public string? AppId { get; protected set; }
    /// <summary>
    /// Stays empty until the identifier request answers, and also when that answer carries no
    /// identifier.
    /// </summary>
    public string IDFA { get; protected set; } = "";
    public string? ABTest { get; protected set; }

    public List<IConsentRequirable> ConsentRequirableItems { get; } = new();

    /// <summary>Consents are known (from the cache, the server or the local set).</summary>
    public bool IsInit { get; protected set; }

    /// <summary>
    /// Can be null even when IsInit is true: Init without a server address and with nothing cached
    /// succeeds without a list. Readers therefore check both this and Consents.
    /// </summary>
    public ConsentData? ConsentData { get; protected set; }

    /// <summary>
    /// Follows the current address, so it changes once Init or InitLocal assigns GDPR_BASE_URL.
    /// </summary>
    protected bool IsLocalMode => string.IsNullOrEmpty(GDPR_BASE_URL);

    private static CacheManager Cache => CacheManager.GetCache(CACHE_NAMESPACE, true);

    public void Init(Action<string?>? onInitCallback, string? appId, string? userToken, string? gdprBaseUrl, string? spinnerText, int languageId, string? abTest)
    {
        // No part of the token is written to the log.
        Log.Info("ConsentManager - Init() - appId={0}, userToken={1}[...], languageId={2}", appId, "", languageId);
        // Stored before the IsInit check so that a repeated call still hears back, at once. In
        // that case the other arguments are ignored and the earlier ones stay in force.
        OnInitialized = onInitCallback;
        if (IsInit) { DispatchOnInitialized(null); return; }
        LanguageId = languageId;
        AppId = appId;
        UserToken = userToken;
        SpinnerText = spinnerText ?? "";
        // Replaces the default address even when the argument is null or empty, which switches the
        // manager to local mode.
        GDPR_BASE_URL = gdprBaseUrl;
        ABTest = abTest;
        DeviceUtilities.RequestAdvertisingIdentifierAsync(OnRequestAdvertisingIdentifierAsync);
    }

    public void InitLocal(Action<string?>? onInitCallback)
    {
        Log.Info("ConsentManager - InitLocal()");
        OnInitialized = onInitCallback;
        if (IsInit) { DispatchOnInitialized(null); return; }
        GDPR_BASE_URL = null;
        // The four items start with the default status of the enumeration. They are a fallback: a
        // cached record, such as one saved by GrantAllConsents, replaces them in
        // AssignConsentDataFromCache.
        ConsentData = new ConsentData
        {
            Consents =
            [
                new ConsentItemData { ConsentId = nameof(ConsentID.Cgu) },
                new ConsentItemData { ConsentId = nameof(ConsentID.Advertising) },
                new ConsentItemData { ConsentId = nameof(ConsentID.Analytics) },
                new ConsentItemData { ConsentId = nameof(ConsentID.Notifications) },
            ],
        };
        DeviceUtilities.RequestAdvertisingIdentifierAsync(OnRequestAdvertisingIdentifierAsync);
    }

    /// <summary>
    /// Second half of both Init and InitLocal. The opt-out choice must be stored before the server
    /// is asked, because AskConsentToServer reads it back from the preferences.
    /// </summary>
    private void OnRequestAdvertisingIdentifierAsync(string? advertisingId, bool trackingEnabled, string? error)
    {
        IDFA = advertisingId ?? "";
        var optOut = trackingEnabled ? "N" : "Y";
        // A user who has just limited ad tracking is asked again.
        if (Preferences.GetString(USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "Unknown") != optOut && optOut == "Y")
            Cache.ClearData(CONSENT_DATA_KEY);
        // Saved on each run so the next one can detect a change. Stored "N" and now "Y" drops the
        // cached consents, as does a first run with "Y", since the default "Unknown" differs too;
        // "Y" again, or a change to "N", keeps them.
        Preferences.SetString(USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, optOut);
        Preferences.Save();
        var cached = Cache.GetData(CONSENT_DATA_KEY, CacheGetMode.Default);
        if (string.IsNullOrWhiteSpace(cached)) AskConsentToServer();
        else AssignConsentDataFromCache(cached);
    }

    /// <summary>
    /// A record that cannot be read is removed, so it does not fail again at the next start, and
    /// the flow continues as if nothing had been cached.
    /// </summary>
    protected virtual void AssignConsentDataFromCache(string consentsStr)
    {
        var data = ConsentJson.TryDeserialize<ConsentData>(consentsStr, out var error);
        if (data != null)
        {
            ConsentData = data;
            // Must precede the dispatch: GetConsentStatus answers Unknown while IsInit is false,
            // and the registered items would then not be updated.
            IsInit = true;
            DispatchOnInitialized(null);
            return;
        }
        Log.Error("ConsentManager - AssignConsentDataFromCache() - Cannot deserialize consent data from cache, error={0}", error);
        Cache.ClearData(CONSENT_DATA_KEY);
        AskConsentToServer();
    }

    protected virtual void AskConsentToServer()
    {
        if (IsLocalMode)
        {
            // Local mode has nobody to ask, so whatever ConsentData holds now counts as the
            // answer.
            IsInit = true;
            DispatchOnInitialized(null);
            return;
        }
        var form = new WebForm()
            .AddField("token", UserToken ?? "")
            .AddField("appId", AppId ?? "")
            .AddField("languageId", LanguageId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .AddField("optOutOfAdsPersonalization", Preferences.GetString(USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "N"))
            .AddField("clientversion", Application.Version);
        WebRequestUtilities.Post(GDPR_BASE_URL + GET_CONSENTS_ENDPOINT, form, OnPrivacyConsentsRecoveryFromServer);
    }

    /// <summary>
    /// Handles the first load and any later one. Before initialization the outcome goes to
    /// OnInitialized; afterwards a good reply runs CheckConsents and an error goes to the consent
    /// callback.
    /// </summary>
    private void OnPrivacyConsentsRecoveryFromServer(WebRequest response)
    {
        var error = ReplyError(response);
        if (error != null)
        {
            Log.Warning("ConsentManager - OnPrivacyConsentsRecoveryFromServer() - error={0}, result={1}, responseCode={2}, IsInit={3}", error, response.Result, response.ResponseCode, IsInit);
            ReportError(error);
            return;
        }
        var body = response.Text;
        Log.Info("Consent manager - OnPrivacyConsentsRecoveryFromServer() - data={0}", WebRequest.Excerpt(body));
        var data = ConsentJson.TryDeserialize<ConsentData>(body, out var parseError);
        if (data == null)
        {
            Log.Error("ConsentManager - OnPrivacyConsentsRecoveryFromServer() - Cannot deserialize consent data from cache, error={0}, IsInit={1}", parseError, IsInit);
            ReportError(DeserializeError);
            return;
        }
        ConsentData = data;
        // The parsed record is written back rather than the reply text, so the cache holds what
        // AssignConsentDataFromCache can read.
        Cache.SetData(CONSENT_DATA_KEY, ConsentJson.Serialize(data), ServerCacheSeconds, CacheContentType.Text);
        if (IsInit) CheckConsents();
        else
        {
            IsInit = true;
            DispatchOnInitialized(null);
        }
    }

    /// <summary>The error text of a server reply, or null when it succeeded.</summary>
    private static string? ReplyError(WebRequest response)
    {
        // Tested before the general result because a 401 or 403 would otherwise be reported as a
        // plain HTTP error. The text comparison also catches a token refusal sent with a success
        // code.
        if (response.ResponseCode is 401 or 403 || response.Text == InvalidTokenError) return InvalidTokenError;
        if (response.Result != WebRequestResult.Success) return HttpError;
        return null;
    }

    /// <summary>
    /// Picks the callback that is waiting: the one of AskConsent once initialized, the one of Init
    /// before.
    /// </summary>
    private void ReportError(string error)
    {
        if (IsInit) DispatchOnConsentCallback(error);
        else DispatchOnInitialized(error);
    }

    private void DispatchOnInitialized(string? error)
    {
        // Registered items are updated before the caller is told, so its callback finds them
        // current. While the terms of use are still unknown, or after an error, they are left
        // alone.
        if (error == null && GetConsentStatus(ConsentID.Cgu) != ConsentStatus.Unknown) UpdateAllConsents();
        OnInitialized?.Invoke(error);
    }

    private void UpdateAllConsents()
    {
        // Iterates over a copy because UpdateConsent may register another item, which would break
        // a loop over the live list. Each failure is logged on its own so the remaining items
        // still get their update.
        foreach (var item in ConsentRequirableItems.ToArray())
        {
            try { item.UpdateConsent(); }
            catch (Exception e) { Log.Error("ConsentManager - UpdateConsent() - " + item.GetType().Name + " failed: " + e.Message, e); }
        }
    }

    /// <summary>
    /// Answers Unknown, with a logged error, when nothing is loaded, the list is absent or the
    /// consent is not in it; callers cannot tell these from a real Unknown by the result.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentID consentId)
    {
        if (!IsInit)
        {
            Log.Error("ConsentManager - GetConsentStatus() - Consent not recovery, return Unknown");
            return ConsentStatus.Unknown;
        }
        if (ConsentData?.Consents == null)
        {
            Log.Error("ConsentManager - GetConsentStatus() - No consents found");
            return ConsentStatus.Unknown;
        }
        var name = consentId.ToString();
        // Names are compared without regard to case, and the null check covers a list whose JSON
        // contains null entries.
        var item = ConsentData.Consents.Find(c => string.Equals(c?.ConsentId, name, StringComparison.OrdinalIgnoreCase));
        if (item == null)
        {
            Log.Error("ConsentManager - GetConsentStatus() - Consent id not found in consents");
            return ConsentStatus.Unknown;
        }
        return item.ConsentStatus;
    }

    /// <summary>A mandatory consent that was revoked counts as unknown again (in memory only).</summary>
    private void ResetRevokedMandatoryConsents()
    {
        if (ConsentData?.Consents == null) return;
        foreach (var c in ConsentData.Consents)
            if (c != null && c.IsMandatory && c.ConsentStatus == ConsentStatus.Revoked) c.ConsentStatus = ConsentStatus.Unknown;
    }

    /// <summary>
    /// Not a pure read: revoked mandatory consents are first turned to Unknown in ConsentData, so
    /// they appear in the result and in later status queries.
    /// </summary>
    protected List<ConsentItemData> GetUnknownConsents()
    {
        ResetRevokedMandatoryConsents();
        return ConsentData?.Consents?.Where(c => c != null && c.ConsentStatus == ConsentStatus.Unknown).ToList() ?? new List<ConsentItemData>();
    }

    /// <summary>
    /// Optional consents that were revoked are included here, unlike in GetUnknownConsents.
    /// </summary>
    protected List<ConsentItemData> GetUnknownOrRevokedConsents()
    {
        ResetRevokedMandatoryConsents();
        return ConsentData?.Consents?.Where(c => c != null && c.ConsentStatus is ConsentStatus.Unknown or ConsentStatus.Revoked).ToList() ?? new List<ConsentItemData>();
    }

    /// <summary>
    /// Leaves out the terms of use and keeps the others whatever their status; revoked mandatory
    /// consents are not reset here.
    /// </summary>
    protected List<ConsentItemData> GetEditConsents() =>
        ConsentData?.Consents?.Where(c => c != null && c.ConsentId != nameof(ConsentID.Cgu)).ToList() ?? new List<ConsentItemData>();

    private void CheckConsents()
    {
        if (ConsentData?.Consents == null)
        {
            Log.Info("ConsentManager - CheckConsents() - No consent was given by the server");
            DispatchOnConsentCallback(null);
            return;
        }
        // This call comes before the Cgu check because it may turn a revoked mandatory Cgu to
        // Unknown.
        if (GetUnknownConsents().Count > 0)
        {
            // With Cgu not granted, the page opens in the mode the record names. With Cgu granted
            // and, say, Analytics unknown, it opens in Edit mode.
            if (GetConsentStatus(ConsentID.Cgu) != ConsentStatus.Granted) TryOpenWebview(ConsentData.InitConsentWebviewMode);
            else
            {
                Log.Info("ConsentManager - CheckConsents() - The user has given cgu consent but has consents with unknown status");
                TryOpenWebview(ConsentWebviewMode.Edit);
            }
            // The consent callback is not called here, since the user has yet to answer in the
            // page.
            return;
        }
        Log.Info("ConsentManager - CheckConsents() - The user has already given his consents");
        UpdateAllConsents();
        DispatchOnConsentCallback(null);
    }

    /// <summary>
    /// The loader is removed first, so the callback can show its own screen. Null means no error.
    /// </summary>
    protected virtual void DispatchOnConsentCallback(string? exception)
    {
        DestroyLoader();
        onConsentCallback?.Invoke(exception);
    }

    public virtual void AskConsent(Action<string?>? consentCallback)
    {
        onConsentCallback = consentCallback;
        if (IsInit) CheckConsents();
        else Log.Error("ConsentManager - AskConsent() - Consent manager not initialized");
    }

    /// <summary>
    /// Shares the test of CheckConsents, including the reset of revoked mandatory consents, but
    /// opens nothing.
    /// </summary>
    public bool ShouldAskConsent()
    {
        if (!IsInit)
        {
            Log.Error("ConsentManager - ShouldAskConsent() - Consent not recovery, you have to call this method after initialization");
            return false;
        }
        if (ConsentData?.Consents == null)
        {
            Log.Error("ConsentManager - ShouldAskConsent() - No consent was given by the server");
            return false;
        }
        return GetUnknownConsents().Count > 0;
    }

    /// <summary>
    /// Requires a loaded list; otherwise the callback gets an error text at once. In local mode it
    /// completes before returning, with a server when the reply arrives.
    /// </summary>
    public void GrantAllConsents(Action<string?>? forceGrantAllCallback)
    {
        onForceGrantAllCallback = forceGrantAllCallback;
        if (!IsInit)
        {
            Log.Error("ConsentManager - GrantAllConsents() - Consent manager not initialized");
            onForceGrantAllCallback?.Invoke(NotInitializedError);
            return;
        }
        if (ConsentData?.Consents == null)
        {
            Log.Info("ConsentManager - GrantAllConsents() - No consent was given by the server");
            onForceGrantAllCallback?.Invoke(NoConsentError);
            return;
        }
        // Collects what the server is sent, in list order, while the statuses are changed in
        // memory.
        var pairs = new List<GrantedConsent>();
        foreach (var item in ConsentData.Consents)
        {
            if (item == null) continue;
            item.ConsentStatus = ConsentStatus.Granted;
            pairs.Add(new GrantedConsent(item.ConsentId, "granted"));
        }
        if (IsLocalMode)
        {
            // Saved without expiry because no server could supply the choice again.
            Cache.SetData(CONSENT_DATA_KEY, ConsentJson.Serialize(ConsentData), LocalCacheSeconds, CacheContentType.Text);
            UpdateAllConsents();
            onForceGrantAllCallback?.Invoke(null);
            return;
        }
        var form = new WebForm()
            .AddField("token", UserToken ?? "")
            .AddField("appId", AppId ?? "")
            .AddField("consents", ConsentJson.Serialize(pairs))
            .AddField("clientversion", Application.Version)
            .AddField("gdprVersion", "0")
            .AddField("channel", "inApp");
        WebRequestUtilities.Post(GDPR_BASE_URL + UPDATE_CONSENTS_ENDPOINT, form, response =>
        {
            var error = ReplyError(response);
            if (error != null)
            {
                Log.Warning("ConsentManager - GrantAllConsents() - the server refused the update: {0}", error);
                onForceGrantAllCallback?.Invoke(error);
                return;
            }
            // Written after the server has accepted, for 604800 seconds, that is 7 days of 86400;
            // once it expires, the next start asks the server again.
            Cache.SetData(CONSENT_DATA_KEY, ConsentJson.Serialize(ConsentData), ServerCacheSeconds, CacheContentType.Text);
            UpdateAllConsents();
            onForceGrantAllCallback?.Invoke(null);
        });
    }

    public void RegisterConsent(IConsentRequirable consent)
    {
        if (ConsentRequirableItems.Contains(consent))
            Log.Error("ConsentManager - RegisterConsent() - Consent from={0} already registered", consent.GetType().Name);
        else ConsentRequirableItems.Add(consent);
        // An item that registers after initialization missed the general update, so it is brought
        // up to date here, under the same Cgu condition as in DispatchOnInitialized.
        if (IsInit && GetConsentStatus(ConsentID.Cgu) != ConsentStatus.Unknown) consent.UpdateConsent();
    }

    /// <summary>
    /// Clears stored data but not memory: ConsentData and IsInit keep their values, so the effect
    /// shows when a new manager initializes.
    /// </summary>
    public void ClearAllCache()
    {
        Cache.ClearData(CONSENT_DATA_KEY);
        Cache.Flush();
        Preferences.DeleteKey(USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY);
        Preferences.Save();
    }

    /// <summary>
    /// Sends nothing itself; the new token goes out with the next request.
    /// </summary>
    public void RefreshToken(string? newToken) => UserToken = newToken;
}
