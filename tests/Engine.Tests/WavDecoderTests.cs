/*
 * Builds small WAV files in memory and feeds them to WavDecoder.TryDecode. Wav writes a valid file
 * by default, and the table rows change its parameters or splice its bytes. Accepted rows pin the
 * first decoded sample, while Refused rows pin a piece of the error text and a null clip.
 */
using Mox.Engine.Content;

namespace Engine.Tests;

public class WavDecoderTests
{
    /// <summary>A RIFF/WAVE file: a format chunk (of <paramref name="fmtLength"/> bytes) and a data chunk, with chunks before either.</summary>
    static byte[] Wav(int format = 1, int channels = 1, int rate = 8000, int bits = 16, byte[]? data = null,
                      int fmtLength = 16, byte[]? before = null, bool dataFirst = false, int? dataLength = null, int subFormat = 1)
    {
        // Two little-endian 16-bit samples: bytes 0, 64 make 0x4000 = 16384, half of full scale
        // 32768, and bytes 0, 192 make -0.5.
        data ??= [0, 64, 0, 192];
        var fmt = new MemoryStream();
        var f = new BinaryWriter(fmt);
        f.Write((short)format); f.Write((short)channels); f.Write(rate); f.Write(rate * channels * bits / 8);
        f.Write((short)(channels * bits / 8)); f.Write((short)bits);
        // The extension is written only when it fits: 16 + 2 (its size) + 2 + 4 + 2 (sub-format) =
        // 26 bytes. At fmtLength 40 the size field holds 22 and zeros fill the rest.
        if (fmtLength >= 26) { f.Write((short)(fmtLength - 18)); f.Write((short)bits); f.Write(0); f.Write((short)subFormat); }
        while (fmt.Length < fmtLength) f.Write((byte)0);
        // A length below 16 cuts fields off the end: at 14 the bits-per-sample field is gone.
        var fmtBytes = fmt.ToArray()[..fmtLength];

        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size stays 0 even in the accepted files, so the decoder must not insist on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (before != null) w.Write(before);
        void Fmt() { w.Write("fmt "u8); w.Write(fmtLength); w.Write(fmtBytes); }
        void Data() { w.Write("data"u8); w.Write(dataLength ?? data.Length); w.Write(data); }
        if (dataFirst) { Data(); Fmt(); } else { Fmt(); Data(); }
        return ms.ToArray();
    }

    // An odd-sized chunk is padded to an even length, so the next chunk starts one byte later.
    static readonly byte[] OddChunk = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];

    /// <summary>
    /// Each encoding reaches 0.5 on its own scale: 8-bit is unsigned around 128, so 192 gives 64 /
    /// 128, and 24-bit 0x400000 is half of 0x800000. In the 8-channel frame only the last channel
    /// is set, hence 0.5 / 8.
    /// </summary>
    public static TheoryData<string, byte[], float> Accepted() => new()
    {
        { "16-bit", Wav(), 0.5f },
        { "8-bit", Wav(bits: 8, data: [192, 64]), 0.5f },
        { "24-bit", Wav(bits: 24, data: [0, 0, 64, 0, 0, 192]), 0.5f },
        { "float", Wav(format: 3, bits: 32, data: BitConverter.GetBytes(0.5f)), 0.5f },
        { "stereo averaged", Wav(channels: 2, data: [0, 64, 0, 0]), 0.25f },
        { "extensible PCM", Wav(format: 0xFFFE, fmtLength: 40), 0.5f },
        { "padded odd chunk first", Wav(before: OddChunk), 0.5f },
        { "lowest rate", Wav(rate: 1000), 0.5f },
        { "highest rate, 8 channels", Wav(rate: 192000, channels: 8, data: [.. Enumerable.Repeat<byte>(0, 14), 0, 64]), 0.5f / 8 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Every_supported_encoding_decodes_to_mono(string what, byte[] file, float first)
    {
        Assert.True(WavDecoder.TryDecode(file, "clip", out var clip, out var error), what + ": " + error);
        Assert.Equal(first, clip!.samples[0], 3);
    }

    /// <summary>
    /// Rates 999 and 192001 lie one step outside the accepted range. The cut at 36 keeps the
    /// 12-byte header and the 8 + 16 bytes of the format chunk, so no data chunk remains. Length
    /// 0x80000000 turns negative when read as a signed int.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Refused() => new()
    {
        { "nothing", null, "not a WAV" },
        { "eleven bytes", "RIFF\0\0\0\0WAV"u8.ToArray(), "not a WAV" },
        { "not RIFF", [.. "RIFX"u8, .. Wav()[4..]], "not a WAV" },
        { "not WAVE", [.. Wav()[..8], .. "AVI "u8, .. Wav()[12..]], "not a WAV" },
        { "no channels", Wav(channels: 0), "layout" },
        { "nine channels", Wav(channels: 9, data: new byte[18]), "layout" },
        { "rate too low", Wav(rate: 999), "layout" },
        { "rate too high", Wav(rate: 192001), "layout" },
        { "ADPCM", Wav(format: 2), "encoding" },
        { "12-bit", Wav(bits: 12), "encoding" },
        { "32-bit integer", Wav(bits: 32), "encoding" },
        { "extensible, not PCM", Wav(format: 0xFFFE, fmtLength: 40, subFormat: 2), "encoding" },
        { "short format chunk", Wav(fmtLength: 14), "short format" },
        { "data before format", Wav(dataFirst: true), "data before format" },
        { "chunk past the end", Wav(dataLength: 4000), "past the end" },
        { "chunk length over 2 GB", Wav(dataLength: unchecked((int)0x80000000u)), "past the end" },
        { "no data", Wav()[..36], "no data" },
        { "no format", "RIFF\0\0\0\0WAVE"u8.ToArray(), "no format" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_or_unsupported_files_are_refused_with_a_reason(string what, byte[]? file, string reason)
    {
        Assert.False(WavDecoder.TryDecode(file, "clip", out var clip, out var error), what);
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }
}
