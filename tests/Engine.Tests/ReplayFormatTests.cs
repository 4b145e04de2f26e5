/*
 * Checks that ReplayDocument.TryParse reads back what ReplayWriter writes, and that altered or
 * foreign bytes are refused with an error text. Sample builds one valid replay in memory, and
 * Parse is the shortcut for input that must be accepted. Signed writes lines by hand, so that a
 * test can reach the errors that lie behind a correct check. The check of a line continues from
 * the check of the line before it, which is what the tests with swapped and dropped lines rely on.
 */
using System.Text;
using Mox.Engine.Replay;

namespace Engine.Tests;

public sealed class ReplayFormatTests
{
    /// <summary>
    /// Four lines follow the header. Frame writes its number and letter as fields 0 and 1, so the
    /// first value after a Frame call is field 2 when read back.
    /// </summary>
    static byte[] Sample()
    {
        var ms = new MemoryStream();
        var w = new ReplayWriter(ms);
        w.Begin().Text("seed").Int(-42).End();
        w.Begin().Text("file").Text("user.dino").Base64("{\"gold\":1}"u8).End();
        w.Frame(1, 'p').Float(270.25f).Float(1f / 3f).Int(1).Int(0).End();
        w.Frame(61, 'c').Double(0.1 + 0.2).Double(1e300).End();
        return ms.ToArray();
    }

    static ReplayDocument Parse(byte[] data)
    {
        Assert.True(ReplayDocument.TryParse(data, out var doc, out var error), error);
        return doc;
    }

    [Fact]
    public void Lines_read_back_field_by_field_and_numbers_to_the_same_bits()
    {
        var doc = Parse(Sample());
        Assert.Equal(ReplayFormat.Version, doc.version);
        Assert.False(doc.cut);
        Assert.Equal(new[] { "seed", "-42" }, doc.lines[0]);
        Assert.Equal("{\"gold\":1}", Encoding.UTF8.GetString(Convert.FromBase64String(doc.lines[1][2])));
        Assert.Equal(1f / 3f, float.Parse(doc.lines[2][3], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.1 + 0.2, double.Parse(doc.lines[3][2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Throws<ArgumentException>(() => new ReplayWriter(new MemoryStream()).Begin().Text("two\nlines"));
    }

    [Fact]
    public void An_embedded_file_larger_than_the_line_buffer_reads_back_whole()
    {
        // 100,003 leaves a remainder of 1 when divided by 3, so the 133,340 Base64 characters end
        // in padding too. The fixed seed gives the same bytes on each run.
        var save = new byte[100_003];
        new Random(5).NextBytes(save);
        var ms = new MemoryStream();
        new ReplayWriter(ms).Begin().Text("file").Text("user.dino").Base64(save).End();
        Assert.Equal(save, Convert.FromBase64String(Parse(ms.ToArray()).lines[0][2]));
    }

    [Fact]
    public void Every_changed_byte_is_refused()
    {
        var good = Sample();
        for (int i = 0; i < good.Length; i++)
        {
            // 0x01 turns a character into a neighbouring one; 0x20 swaps the case of an ASCII
            // letter (seed becomes Seed), a change that a comparison ignoring case would let
            // through.
            foreach (byte flip in new byte[] { 0x01, 0x20 })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= flip;
                Assert.False(ReplayDocument.TryParse(bad, out _, out var error), $"byte {i} ^ {flip:x2} was accepted");
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
        // Lines swapped or dropped break the chain as well.
        var lines = Encoding.UTF8.GetString(good).Split('\n');
        (lines[2], lines[3]) = (lines[3], lines[2]);
        Assert.False(ReplayDocument.TryParse(Encoding.UTF8.GetBytes(string.Join('\n', lines)), out _, out _));
        // k counts from the header, so k = 1 drops the seed line, and the file line after it no
        // longer continues from the check before it.
        var dropped = Encoding.UTF8.GetString(good).Split('\n').Where((_, k) => k != 1);
        Assert.False(ReplayDocument.TryParse(Encoding.UTF8.GetBytes(string.Join('\n', dropped)), out _, out _));
    }

    public static TheoryData<string, byte[]> Foreign => new()
    {
        { "not a Tarsiel replay", [] },
        { "not a Tarsiel replay", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10] },
        { "not a Tarsiel replay", "seed 3\n"u8.ToArray() },
        { "not a Tarsiel replay", "TARSIEL-REPLAYS 1\tdeadbeef\n"u8.ToArray() },
        { "damaged at line 1", "TARSIEL-REPLAY 1\tdeadbeef\n"u8.ToArray() },
        { "newer version", Signed($"{ReplayFormat.Magic} {ReplayFormat.Version + 1}") },
        { "which this version of the game does not read", Signed($"{ReplayFormat.Magic} {ReplayFormat.Version - 1}") },
        { "damaged at line 2", [.. Signed($"{ReplayFormat.Magic} {ReplayFormat.Version}"), .. "1 d 0.016\t00000000\n"u8.ToArray()] },
        { "not UTF-8", Signed($"{ReplayFormat.Magic} {ReplayFormat.Version}", [0x31, 0x20, 0xff, 0xfe]) },
    };

    /// <summary>Lines with correct checks, written by hand (the writer only writes the current header).</summary>
    static byte[] Signed(string header, byte[]? second = null)
    {
        var ms = new MemoryStream();
        // The chain starts at 0 and covers the bytes before the tab; the check follows as eight
        // lower-case hex digits.
        uint check = ReplayFormat.Chain(0, Encoding.UTF8.GetBytes(header));
        ms.Write(Encoding.UTF8.GetBytes($"{header}\t{check:x8}\n"));
        if (second != null)
        {
            // Continues from the header's check. Starting from 0 again would make the second line
            // read as damaged.
            check = ReplayFormat.Chain(check, second);
            ms.Write(second);
            ms.Write(Encoding.UTF8.GetBytes($"\t{check:x8}\n"));
        }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Foreign))]
    public void Foreign_and_damaged_files_are_refused_with_a_reason(string reason, byte[] data)
    {
        Assert.False(ReplayDocument.TryParse(data, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The added tail has neither a tab nor a newline, so it is dropped instead of refused. The
    /// count of 4 is the lines of Sample without the header.
    /// </summary>
    [Fact]
    public void A_last_line_cut_before_its_check_is_dropped_and_the_rest_stands()
    {
        var good = Sample();
        var cut = good.Concat("121 p 3.5 7"u8.ToArray()).ToArray();
        var doc = Parse(cut);
        Assert.True(doc.cut);
        Assert.Equal(4, doc.lines.Count);
    }
}
