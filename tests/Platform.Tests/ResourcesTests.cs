/*
 * Checks that Resources.LoadText finds text below a search folder, with or without the extension,
 * and gives null for anything missing or outside. The folder is registered for the process, so it
 * is removed again before it is deleted.
 */
namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class ResourcesTests
{
    [Fact]
    public void TextResourcesAreFoundByPathWithoutExtensionAndNeverOutsideTheirFolder()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorrin-res-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(folder, "Localization"));
        File.WriteAllText(Path.Combine(folder, "Localization", "English.json"), "{\"a\":\"b\"}");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "plain");
        // This file really exists one level above the search folder, so the null results for it
        // below show a refusal and not just a missing file.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        Resources.AddSearchFolder(folder);
        try
        {
            Assert.Equal("{\"a\":\"b\"}", Resources.LoadText("Localization/English"));
            Assert.Equal("plain", Resources.LoadText("notes"));
            Assert.Equal("plain", Resources.LoadText("notes.txt"));
            Assert.Null(Resources.LoadText("Localization/French"));
            Assert.Null(Resources.LoadText("../secret"));
            Assert.Null(Resources.LoadText("Localization/../../secret"));
            // An absolute path needs its own case, since Path.Combine drops the folder in front of
            // one.
            Assert.Null(Resources.LoadText(Path.Combine(root, "secret")));
            Assert.Null(Resources.LoadText(""));
        }
        finally
        {
            Resources.RemoveSearchFolder(folder);
            Directory.Delete(root, true);
        }
    }
}
