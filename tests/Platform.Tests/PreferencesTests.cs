/*
 * Takes Preferences through its normal life: set, save, read again, then meet a corrupt file and
 * carry on. DataFolder.Use stands for a restart, so values checked after it come from the disk and
 * not from memory.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_a_corrupt_file_starts_empty()
    {
        using var w = new TestWorld();
        Preferences.SetInt("tuto_inputs", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Zoë");
        Preferences.Save();
        DataFolder.Use(w.DataDir);  // as a new start reads it again
        Assert.Equal(1, Preferences.GetInt("tuto_inputs"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Zoë", Preferences.GetString("name"));
        // A value stored under another type counts as missing, so the default of 7 comes back.
        Assert.Equal(7, Preferences.GetInt("name", 7));   // a text is not an integer
        // No temporary file may be left over once Save has returned.
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));

        File.WriteAllText(Path.Combine(w.DataDir, Preferences.FileName), "{ not json");
        DataFolder.Use(w.DataDir);
        Assert.False(Preferences.HasKey("tuto_inputs"));
        Assert.Single(KeptAside.CopiesOf(Path.Combine(w.DataDir, Preferences.FileName)));
        Preferences.SetInt("x", 2);
        Preferences.Save();
        DataFolder.Use(w.DataDir);
        Assert.Equal(2, Preferences.GetInt("x"));
    }
}
