/*
 * Tests how the device identifier is chosen and kept. Application.DeviceUniqueIdentifier returns
 * the stored one if there is one; otherwise it hashes the platform's id or the network address, or
 * falls back to a random one. NetworkAddressFile and PlatformDeviceId are static, so Dispose puts
 * them back, and each TestWorld supplies a data folder of its own.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class DeviceIdTests : IDisposable
{
    private readonly string original = Application.NetworkAddressFile;

    public void Dispose()
    {
        Application.NetworkAddressFile = original;
        Application.PlatformDeviceId = null;
    }

    [Fact]
    public void The_id_hashes_the_platform_id_else_the_network_address_without_colons_and_is_kept()
    {
        using var w = new TestWorld();
        var address = Path.Combine(w.DataDir, "address");
        File.WriteAllText(address, "aa:bb:cc:dd:ee:ff\nsecond line\n");
        Application.NetworkAddressFile = address;
        // Only the first line of the file counts, and its colons go before hashing.
        var id = Application.DeviceUniqueIdentifier;
        Assert.Equal(Application.Md5Hex("aabbccddeeff"), id);

        Application.PlatformDeviceId = () => "changed-later";
        Assert.Equal(id, Application.DeviceUniqueIdentifier);
        // Without the stored id the choice is made anew, and the platform's id now wins over the
        // address file.
        Preferences.DeleteKey(Application.DeviceIdKey);
        Assert.Equal(Application.Md5Hex("changed-later"), Application.DeviceUniqueIdentifier);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("")]
    public void Without_a_platform_id_or_address_each_fresh_install_gets_its_own_random_id(string? addressText)
    {
        var ids = new List<string>();
        // A new world per pass acts as a fresh install: an id derived from something on this
        // machine would come out equal twice.
        for (var install = 0; install < 2; install++)
        {
            using var w = new TestWorld();
            var address = Path.Combine(w.DataDir, "address");
            if (addressText != null) File.WriteAllText(address, addressText);
            Application.NetworkAddressFile = address;
            var id = Application.DeviceUniqueIdentifier;
            Assert.Matches("^[0-9A-F]{32}$", id);
            Assert.NotEqual(Application.Md5Hex("00000000000000000000000000000000"), id);
            ids.Add(id);
        }
        Assert.NotEqual(ids[0], ids[1]);
    }

    [Fact]
    public void An_id_stored_by_an_earlier_version_is_kept_as_it_is()
    {
        using var w = new TestWorld();
        // Key and value are written out literally, so renaming the key or hashing the stored id
        // again makes this fail.
        Preferences.SetString("deviceId", "3f2a0c0e9b6d4e0f8a1b2c3d4e5f6a7b");
        Assert.Equal("3f2a0c0e9b6d4e0f8a1b2c3d4e5f6a7b", Application.DeviceUniqueIdentifier);
    }
}
