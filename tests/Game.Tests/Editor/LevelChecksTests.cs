/*
 * Feeds small levels written as text through LevelDocument.Parse and LevelChecks.Run and looks at
 * the issues that come back. A level is drawn one row per line from the start downwards, with
 * higher layers following under their own height headings. The tests cover both playable levels,
 * which must give no issues, and broken ones, whose issue must point at the right row.
 */
namespace Quorrin.Tests.Editor;

public sealed class LevelChecksTests
{
    /// <summary>
    /// Puts the lanes header in front, so that the cases hold just rows; row numbers do not count
    /// the header.
    /// </summary>
    private static List<LevelIssue> Check(string rows, string header = "lanes: 3\n") =>
        LevelChecks.Run(LevelDocument.Parse("t.level", header + rows));

    // Each case: the rows, then what must be reported and the row (0-based) it points at.
    [Theory]
    [InlineData(".S.\nNNN\nNNN\n.E.\n== height 1 ==\n...\n.+.\n+..\n", null, -1)]
    [InlineData(".S.\nN+N\nNNN\nNNN\n.E.\n== height 1 ==\n...\n...\n.+.\n", "lane 2: the gem stands on nothing", 1)]
    [InlineData("NNN\nN+N\nN+N\n.E.\n", "0 start cubes", 0)]
    [InlineData(".S.\nN+N\nNSN\nN+N\n.E.\n", "2 start cubes", 2)]
    [InlineData(".S.\nN+N\nN+N\nNNN\n", "no end cube", 3)]
    [InlineData(".S.\nN+N\nNNN\nNNN\n.E.\n", "1 gem(s)", 1)]
    [InlineData(".S.\nN+N\nN+N\n.N.\n...\n...\n...\n...\n...\n...\nN.E\n", "no way out after row 4", 3)]
    [InlineData(".S.\n+++\n.N.\n...\n...\n...\n...\n...\n.N.\n.E.\n", "lane 2: a hole of 5 rows", 3)]
    [InlineData(".S.\n+++\nNNN\nN.N\nN.N\nN.N\nN.N\nN.N\nNNN\n.E.\n", null, -1)]
    public void IssuesNameTheirRow(string rows, string? expected, int row)
    {
        var issues = Check(rows);
        if (expected == null) { Assert.Empty(issues); return; }
        // Other issues may come along with the expected one, but just one may contain its text.
        var hit = issues.Where(i => i.Message.Contains(expected, StringComparison.Ordinal)).ToList();
        Assert.True(hit.Count == 1, $"expected one \"{expected}\", got: {string.Join(" | ", issues.Select(i => i.Row + ": " + i.Message))}");
        // Rows count from 0 here but from 1 in the messages: "no way out after row 4" belongs to
        // row 3.
        Assert.Equal(row, hit[0].Row);
    }

    [Fact]
    public void AHoleAJumpCrossesAndAStepUpOfOneCubeAreFine()
    {
        // The middle lane is open for four rows while the outer lanes keep their floor.
        var issues = Check(".S.\n+++\nNNN\nN.N\nN.N\nN.N\nN.N\nNNN\n.E.\n");
        Assert.Empty(issues);
        // A wall two cubes high on every lane leaves no way on; one cube high is jumped.
        var low = LevelChecks.Run(LevelDocument.Parse("t.level", "lanes: 3\n.S.\n+++\nNNN\nNNN\nNNN\n.E.\n== height 1 ==\n...\n...\n...\nNNN\n"));
        Assert.Empty(low);
        var high = LevelChecks.Run(LevelDocument.Parse("t.level", "lanes: 3\n.S.\n+++\nNNN\nNNN\nNNN\nNNN\nNNN\nNNN\nNNN\n.E.\n== height 1 ==\n...\n...\n...\nNNN\n== height 2 ==\n...\n...\n...\nNNN\n"));
        // The wall stands on row 3, so row 2 is the last one the runner can reach and the one
        // reported.
        Assert.Contains(high, i => i.Message.Contains("no way out", StringComparison.Ordinal) && i.Row == 2);
    }

    [Fact]
    public void WhatTheGameRefusesIsReportedWithItsLine()
    {
        var issues = Check(".S.\nN+N\nN?N\nN+N\n.E.\n");
        // The unknown cube "?" comes back as an issue that starts with the document's name, not as
        // an exception from parsing.
        Assert.Contains(issues, i => i.Message.StartsWith("t.level:", StringComparison.Ordinal));
    }
}
