/*
 * Checks how the user's consent travels from the consent manager through the mediation adapter to
 * the SDK. The consent manager is initialized first, then the adapter is registered with its SDK
 * not yet started, and the dialog state reported at start-up decides whether the adapter joins the
 * items that need consent.
 */
using Talvoro.Ads;
using Talvoro.Cache;
using Talvoro.Consent;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Ads;

public sealed class ConsentTests : AdsFixture
{
    public ConsentTests()
    {
        // These settings, like the registry, device and consent state below, are shared by the
        // whole process, so Dispose resets them.
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "ads-tests-pass-phrase",
            ["Cache:Salt"] = "00112233445566778899aabbccddeeff",
        });
        CacheManager.ResetRegistry();
        DeviceUtilities.Reset();
        DeviceUtilities.AdvertisingIdService = () => ("ad-id-1", false);
        ConsentManager.DropInstance();
    }

    public override void Dispose()
    {
        ConsentManager.DropInstance();
        DeviceUtilities.Reset();
        CacheManager.ResetRegistry();
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        base.Dispose();
    }

    private void InitConsents()
    {
        // The start value stands for "not answered yet", because null is itself an answer: the
        // grant below reports success with it.
        string? error = "pending";
        ConsentManager.Instance.InitLocal(e => error = e);
        Assert.True(World.Engine.RunUntil(() => error != "pending", 5f));
    }

    [Fact]
    public void Where_consent_applies_the_advertising_consent_reaches_the_sdk()
    {
        InitConsents();
        var max = Max(initialized: false);
        Sdk.Initialized(AdMediationConsentDialogState.Applies);
        Assert.Contains(max, ConsentManager.Instance.ConsentRequirableItems);
        Assert.Null(Sdk.HasUserConsent);  // still unknown: nothing sent

        string? granted = "pending";
        ConsentManager.Instance.GrantAllConsents(e => granted = e);
        // The grant answers within the call, so no engine step is needed before the flags are
        // read.
        Assert.Null(granted);
        Assert.True(Sdk.HasUserConsent);
        Assert.True(Sdk.DoNotSell);

        // The status is changed directly on the data, so the adapter has to be told through
        // UpdateConsent. DoNotSell stays true, as it does not follow this consent.
        ConsentManager.Instance.ConsentData!.Consents!.Single(c => c.ConsentId == nameof(ConsentID.Advertising)).ConsentStatus = ConsentStatus.Revoked;
        max.UpdateConsent();
        Assert.False(Sdk.HasUserConsent);
        Assert.True(Sdk.DoNotSell);
    }

    [Fact]
    public void Where_consent_does_not_apply_the_adapter_does_not_register()
    {
        InitConsents();
        var max = Max(initialized: false);
        Sdk.Initialized(AdMediationConsentDialogState.DoesNotApply);
        Assert.True(max.IsInitialized);
        Assert.DoesNotContain(max, ConsentManager.Instance.ConsentRequirableItems);
    }
}
