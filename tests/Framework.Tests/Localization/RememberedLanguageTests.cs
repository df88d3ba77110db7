/*
 * Checks that the language a player picks outlives the process, while one merely taken from the
 * device does not get stored. Each test creates a world, sets the cache key, resets the cache
 * registry and only then writes the localization files, so the caches it opens use that key and
 * data folder. It then picks or plants a language, drops the in-memory state with Restart or by
 * hand, and looks at what a newly built manager chooses. The choice is held as a language id under
 * "localize_language" in the "default" cache.
 */
using Talvoro.Cache;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

public class RememberedLanguageTests
{
    /// <summary>
    /// Leaves LanguageCacheNamespace at its configured default, under which the choice goes to the
    /// "default" cache. The ids in the row are 2 for English, 1 for French and 6 for German.
    /// </summary>
    private static LocalizationFixture Remembering(string culture) =>
        new LocalizationFixture(culture)
            .Config(c => c.Languages = [new Language(DeviceLanguage.English), new Language(DeviceLanguage.French), new Language(DeviceLanguage.German)])
            .Data(("text.hello", [(2, "hello"), (1, "bonjour"), (6, "hallo")]));

    // The encrypted "default" namespace needs its key from the build settings.
    private static void UseCacheKey() =>
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Cache:PassPhrase"] = "Lk9Gp0Pt1Mb4Uf7Dd9To7Tt7Dm1Ui3Vj8Ao6Wl3Z", ["Cache:Salt"] = "0fabf4db4fc9e28984e52b5d08b5f9df" });

    /// <summary>What a new process sees: caches read back from their files, a new localization manager.</summary>
    private static void Restart()
    {
        // Flushing comes first: once the registry is reset, the caches can only be filled again
        // from what reached the disk.
        CacheManager.FlushAllAndWait();
        CacheManager.ResetRegistry();
        LocalizationManager.DropInstance();
    }

    [Fact]
    public void TheChosenLanguageSurvivesARestart()
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using var f = Remembering("en-US");
        Assert.Equal("hello", "text.hello".Localize());
        Assert.True(f.Manager.SetCurrentLanguage(1));
        Assert.Equal("1", CacheManager.GetCache("default", true).GetData("localize_language", CacheGetMode.Forced));

        Restart();
        Assert.Equal("fr", LocalizationManager.Instance.GetCurrentLanguage()!.GetLocale());
        Assert.Equal("bonjour", "text.hello".Localize());
        CacheManager.ResetRegistry();
    }

    /// <summary>
    /// Unlike Restart, this never flushes, so it passes only if SetCurrentLanguage starts the write
    /// itself.
    /// </summary>
    [Fact]
    public void TheChosenLanguageIsOnDiskAtOnceSoAKillRightAfterKeepsIt()
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using var f = Remembering("en-US");
        Assert.True(f.Manager.SetCurrentLanguage(6));

        // A kill: no flush, only the write already under way finishes.
        CacheManager.ResetRegistry();
        LocalizationManager.DropInstance();
        Assert.Equal("de", LocalizationManager.Instance.GetCurrentLanguage()!.GetLocale());
        CacheManager.ResetRegistry();
    }

    /// <summary>
    /// "abc" is no number, and -1 and 99 match no configured language. " 1" would mean French if
    /// spaces were trimmed, so the stored id is read strictly. The device is German, which is
    /// neither the first language nor id 1, so "de" proves that the device decided.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("99")]
    [InlineData(" 1")]
    public void AnUnusableRememberedLanguageFallsBackToTheDevices(string stored)
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using var f = Remembering("de-DE");
        CacheManager.GetCache("default", true).SetData("localize_language", stored, -1, CacheContentType.Text);
        Restart();
        Assert.Equal("de", LocalizationManager.Instance.GetCurrentLanguage()!.GetLocale());
        CacheManager.ResetRegistry();
    }

    /// <summary>
    /// A blank namespace turns remembering off. The choice still works in the running session, but
    /// nothing is stored and the next start follows the device.
    /// </summary>
    [Fact]
    public void ABlankCacheNamespaceRemembersNothing()
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using var f = new LocalizationFixture("en-US").Config(c =>
        {
            c.LanguageCacheNamespace = " ";
            c.Languages = [new Language(DeviceLanguage.English), new Language(DeviceLanguage.French)];
        });
        Assert.True(f.Manager.SetCurrentLanguage(1));
        Assert.Null(CacheManager.GetCache("default", true).GetData("localize_language", CacheGetMode.Forced));
        Restart();
        Assert.Equal("en", LocalizationManager.Instance.GetCurrentLanguage()!.GetLocale());
        CacheManager.ResetRegistry();
    }

    /// <summary>
    /// Plays three starts in one world: the cache files persist while each new fixture brings
    /// another device culture. The first start stores nothing, so the second follows the device to
    /// German. There, SetCurrentLanguage returns false because nothing changes, yet it stores "6",
    /// and that beats the French device at the third start.
    /// </summary>
    [Fact]
    public void The_system_language_is_followed_until_the_player_picks_one()
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using (var f = Remembering("fr-FR"))
        {
            Assert.Equal("bonjour", "text.hello".Localize());
            Assert.Null(CacheManager.GetCache("default", true).GetData("localize_language", CacheGetMode.Forced));
        }

        Restart();
        using (var f = Remembering("de-DE"))
        {
            Assert.Equal("hallo", "text.hello".Localize());
            // Picking the language already shown is a choice too: it stays when the system changes.
            Assert.False(f.Manager.SetCurrentLanguage(6));
            Assert.Equal("6", CacheManager.GetCache("default", true).GetData("localize_language", CacheGetMode.Forced));
        }

        Restart();
        using (var f = Remembering("fr-FR")) Assert.Equal("hallo", "text.hello".Localize());
        CacheManager.ResetRegistry();
    }

    [Fact]
    public void A_language_stored_by_an_earlier_version_is_still_read()
    {
        using var w = new TestWorld();
        UseCacheKey();
        CacheManager.ResetRegistry();
        using var f = Remembering("de-DE");
        // Planted directly in the cache, which fixes the stored format: the bare language id as
        // text. Here "1" must win over the German device.
        CacheManager.GetCache("default", true).SetData("localize_language", "1", -1, CacheContentType.Text);
        Restart();
        Assert.Equal("bonjour", "text.hello".Localize());
        CacheManager.ResetRegistry();
    }
}
