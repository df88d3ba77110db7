/*
 * Checks that LevelDocument changes a level's text in place: what an edit does not touch, down to
 * comments and line endings, comes back as it was read. The tests mostly parse the Commented text,
 * edit it by cell, stroke, row or lane, and compare ToText() with the text they expect. Some also
 * read the result through TrackFileParser, to show that the edited text is still a level whose
 * cells lie where they were put. The last test goes through real files in a temp folder.
 */
namespace Quorrin.Tests.Editor;

public sealed class LevelDocumentTests
{
    /// <summary>
    /// Rows count from 0 at the top of each section: height 0 has rows 0 to 3 and height 1 only
    /// rows 0 and 1. The exact spacing matters, because tests below look up pieces of this text
    /// with Replace and Contains.
    /// </summary>
    private const string Commented =
        "# A level with everything the editor must keep.\n" +
        "title: Steps   # shown to authors\n" +
        "lanes: 3       # three lanes\n" +
        "difficulty: 2\n" +
        "\n" +
        "== height 0 ==\n" +
        "  .S.    # start\n" +
        "  NNN\n" +
        "  N.N    # a hole in the middle\n" +
        "  .E.\n" +
        "\n" +
        "== height 1 ==   # over the rows above\n" +
        "  ...\n" +
        "  .N.\n";

    public static IEnumerable<object[]> Texts()
    {
        yield return new object[] { "commented", Commented };
        // A writer that joined lines with a bare newline, or closed the text with one, would fail
        // on this case.
        yield return new object[] { "crlf, no final newline", Commented.Replace("\n", "\r\n").TrimEnd('\r', '\n') };
        yield return new object[] { "no sections", "lanes: 1\nS\nN\nE" };
        // An unknown key and a row of two cells in a three-lane level must both come back
        // unrepaired.
        yield return new object[] { "odd lines kept", "lanes: 3\nbogus: 4\nNN\n.S.\nNNN\n.E.\n" };
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        // Sorted, because GetFiles promises no order.
        foreach (var f in Directory.GetFiles(levels, "*.level").OrderBy(f => f, StringComparer.Ordinal))
            yield return new object[] { Path.GetFileName(f), File.ReadAllText(f) };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void LoadingAndSavingWithoutEditsGivesTheSameText(string name, string text)
    {
        var doc = LevelDocument.Parse(name + ".level", text);
        Assert.Equal(text, doc.ToText());
        Assert.False(doc.IsDirty);
    }

    [Fact]
    public void AnEditRewritesOnlyItsRowAndKeepsTheRowsComment()
    {
        var doc = LevelDocument.Parse("steps.level", Commented);
        // Row 2, lane 1, height 0 is the dot in "N.N".
        Assert.True(doc.Set(2, 1, 0, 'N'));
        var expected = Commented.Replace("  N.N    # a hole in the middle", "  NNN    # a hole in the middle");
        Assert.Equal(expected, doc.ToText());
        Assert.True(doc.IsDirty);
        Assert.False(doc.Set(2, 1, 0, 'N')); // already so: no change, no undo step
        Assert.True(doc.Undo());
        Assert.Equal(Commented, doc.ToText());
        // Only the first Set left a step, so a second undo has nothing to take back.
        Assert.False(doc.Undo());
        Assert.True(doc.Redo());
        Assert.Equal(expected, doc.ToText());
    }

    [Fact]
    public void CellsOutsideTheFileGrowItAndANewHeightGetsItsOwnSection()
    {
        var doc = LevelDocument.Parse("steps.level", Commented);
        // The last row was 3, so rows 4 and 5 must be written as well for this cell to be read
        // back as row 6.
        doc.Set(6, 0, 0, 'N');          // past the last row of height 0
        doc.Set(1, 2, 2, 'J');          // a layer the file did not have
        doc.Set(3, 1, 1, 'X');          // a row of height 1 past its two rows
        var file = TrackFileParser.Parse("steps.level", doc.ToText(), isLevel: true);
        Assert.Contains(file.Cells, c => c is { Row: 6, Column: 0, Height: 0, Kind: CubeKind.Normal });
        Assert.Contains(file.Cells, c => c is { Row: 1, Column: 2, Height: 2, Kind: CubeKind.Jumper });
        Assert.Contains(file.Cells, c => c is { Row: 3, Column: 1, Height: 1, Kind: CubeKind.Explosive });
        Assert.Contains(file.Cells, c => c is { Row: 1, Column: 1, Height: 1, Kind: CubeKind.Normal }); // still there
        // The new section holds only the rows it needs: an empty row 0, then row 1 with the cell
        // in lane 2.
        Assert.EndsWith("== height 2 ==\n...\n..J\n", doc.ToText());
        Assert.Equal('J', doc.Get(1, 2, 2));
        Assert.Equal(new[] { 0, 1, 2 }, doc.Heights);
    }

    [Fact]
    public void AStrokeIsOneStepOfUndo()
    {
        var doc = LevelDocument.Parse("steps.level", Commented);
        doc.BeginStroke();
        for (var row = 0; row < 4; row++) doc.Set(row, 0, 0, 'I');
        doc.EndStroke();
        doc.BeginStroke();
        doc.Set(0, 0, 0, 'I'); // nothing changes: this stroke leaves no step
        doc.EndStroke();
        // Had the second stroke left an empty step, this undo would have used it up and the
        // painted cells would still be there.
        Assert.True(doc.Undo());
        Assert.Equal(Commented, doc.ToText());
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void RowsAreInsertedDeletedCopiedAndPastedOnEveryHeight()
    {
        var doc = LevelDocument.Parse("steps.level", Commented);
        doc.InsertRow(1);
        Assert.Equal(5, doc.RowCount);
        Assert.Equal('.', doc.Get(1, 0, 0));
        Assert.Equal('N', doc.Get(2, 0, 0));      // the old row 1 moved down
        Assert.Equal('N', doc.Get(2, 1, 1));      // and the layer above moved with it
        // Deleting the inserted row restores the text exactly, so the shifted rows kept their
        // comments and indentation.
        doc.DeleteRow(1);
        Assert.Equal(Commented, doc.ToText());

        // Both ends are included: rows 1 and 2 are copied and go in before row 3, so four rows
        // become six and the end row moves from 3 to 5.
        doc.CopyRows(1, 2);
        doc.PasteRows(3);
        var file = TrackFileParser.Parse("steps.level", doc.ToText(), isLevel: true);
        Assert.Equal(6, file.Length);
        Assert.Equal("NNN", Row(doc, 3, 0));
        Assert.Equal("N.N", Row(doc, 4, 0));
        Assert.Equal(".N.", Row(doc, 3, 1));      // the copied row's upper layer came along
        Assert.Equal(".E.", Row(doc, 5, 0));
        Assert.True(doc.Undo());
        Assert.Equal(Commented, doc.ToText());
    }

    [Fact]
    public void LanesAreAddedAndRemovedOnEveryRowAndTheHeaderFollows()
    {
        var doc = LevelDocument.Parse("steps.level", Commented);
        Assert.True(doc.AddLane());
        // A lane is added on the right unless left is asked for. The row ".S." becomes ".S.." and
        // then "..S..".
        Assert.True(doc.AddLane(left: true));
        Assert.Equal(5, doc.Lanes);
        var text = doc.ToText();
        // Only the number in the header changes; the spaces and the comment after it stay.
        Assert.Contains("lanes: 5       # three lanes\n", text);
        Assert.Contains("  ..S..    # start\n", text);
        Assert.Equal(5, TrackFileParser.Parse("steps.level", text, isLevel: true).Lanes);
        Assert.True(doc.RemoveLane(left: true));
        Assert.True(doc.RemoveLane());
        Assert.Equal(Commented.Replace("lanes: 3       # three lanes", "lanes: 3       # three lanes"), doc.ToText());
        // A level keeps at least one lane, so removing the last one is refused.
        var one = LevelDocument.Parse("one.level", "lanes: 1\nS\nE\n");
        Assert.False(one.RemoveLane());
    }

    [Fact]
    public void SavingWritesTheFileAndANewLevelIsPlayable()
    {
        // The folder is not created here, so the save below works only if the document code makes
        // it.
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "mine.level");
            var doc = LevelDocument.New(path);
            Assert.True(doc.IsDirty);
            doc.Set(5, 0, 0, '+');
            doc.Save();
            Assert.False(doc.IsDirty);
            var again = LevelDocument.Load(path);
            Assert.Equal(doc.ToText(), again.ToText());
            var file = TrackFileParser.Load(path, isLevel: true);
            Assert.Single(file.OfKind(CubeKind.Start));
            // No temporary file may be left beside the saved level.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Reads a row cell by cell through Get, so indentation and comments in the text play no part
    /// in the comparison.
    /// </summary>
    private static string Row(LevelDocument doc, int row, int height) =>
        new(Enumerable.Range(0, doc.Lanes).Select(l => doc.Get(row, l, height)).ToArray());
}
