/*
 * Tests ScenarioBytes.Check, which takes a story as raw bytes instead of a string. Bytes that are
 * not UTF-8 must give a warning with a position, and the story must still load. Bytes builds the
 * inputs by joining readable text with raw byte arrays.
 */
using System.Text;
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

/// <summary>A story's bytes as they come from a file: other encodings, NULs and byte-order marks never stop it from being read.</summary>
public sealed class ScenarioBytesTests
{
    /// <summary>
    /// Strings are encoded as UTF-8 and other parts are cast to byte[], so an argument of a
    /// different type throws.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var part in parts)
        {
            list.AddRange(part is string s ? Encoding.UTF8.GetBytes(s) : (byte[])part);
        }

        return list.ToArray();
    }

    [Fact]
    public void BytesThatAreNotUtf8WarnAtTheirLineAndColumnAndTheStoryStillLoads()
    {
        // "ミナ" written in Shift_JIS on line 3, after a CRLF and a lone CR.
        var bytes = Bytes("*start\r\n: ok\r: ", new byte[] { 0x83, 0x7E, 0x83, 0x69 }, "\nend\n");

        var result = ScenarioBytes.Check(bytes, "s.story");

        Assert.NotNull(result.Scenario);
        var warning = Assert.Single(result.Diagnostics);
        Assert.Equal((false, 3, 3), (warning.IsError, warning.Line, warning.Column));
        Assert.StartsWith("bytes that are not UTF-8 are shown as U+FFFD; save the file as UTF-8", warning.Message, StringComparison.Ordinal);
        Assert.Contains('\uFFFD', ((PageStatement)result.Scenario!.Statements[1]).Text.ToString());
    }

    [Fact]
    public void ManyBadLinesAreCountedNotListed()
    {
        // Two bad bytes on one line still count as one bad line.
        var bad = Bytes(": ", new byte[] { 0xFF, 0x41, 0xFF }, "\n");
        var bytes = Bytes("*start\n", Enumerable.Repeat(bad, 50).SelectMany(b => b).ToArray());

        var result = ScenarioBytes.Check(bytes, "s.story");

        Assert.Equal(5, result.WarningCount);
        Assert.Equal([2, 3, 4, 5, 6], result.Diagnostics.Select(d => d.Line));
        // The first five of the 50 bad lines are listed, and the last of these warnings carries
        // the count of the other 45.
        Assert.EndsWith("(45 more lines like this)", result.Diagnostics[^1].Message, StringComparison.Ordinal);
    }

    public static TheoryData<byte[]> Hostile => new()
    {
        Bytes("*start\n: a\0b\nend"),
        Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "*start\n: a\nend"),
        Bytes(new byte[] { 0xFF, 0xFE, 0x2A, 0x00 }),
        Bytes(new byte[] { 0xC0, 0x80, 0xED, 0xA0, 0x80, 0xF8, 0x88, 0x80, 0x80, 0x80 }),
        Bytes("*start\n: ", new byte[] { 0xE3, 0x81 }),
        new byte[4096],
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileBytesGiveAResultNeverAnException(byte[] bytes)
    {
        var result = ScenarioBytes.Check(bytes, "s.story");

        // Whether an input loads or fails is left open; what is ruled out is a missing scenario
        // with no error to explain it.
        Assert.True(result.Scenario is not null || result.HasErrors);
    }
}
