/*
 * Walks the chunks of a RIFF/WAVE byte array in file order, remembering the format fields until
 * the first data chunk, which ends the walk either with a clip or with a refusal. The format chunk
 * must therefore come before the data; chunks with other ids are skipped. Nothing is kept between
 * calls, and the clip stays null on every refusal.
 */
using System.Buffers.Binary;

namespace Mox.Engine.Content;

/// <summary>
/// Reads RIFF/WAVE files of 8-, 16- or 24-bit integer or 32-bit float PCM into mono clips (channels are
/// averaged). Anything else, or a file whose chunks run past its end, is refused with a reason.
/// </summary>
public static class WavDecoder
{
    /// <summary>Ten minutes at 48 kHz: longer files are refused rather than filling memory.</summary>
    public const int MaxFrames = 48000 * 600;

    /// <summary>
    /// Decodes a WAVE file into a clip named <paramref name="name"/>; false with the reason in
    /// <paramref name="error"/>. Never throws.
    /// </summary>
    public static bool TryDecode(byte[]? data, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (data == null || data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return false;
        }
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk and is ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            // The sum is done in long so it can't wrap; past this check the length fits an int,
            // which the later casts and slices rely on.
            if (len > int.MaxValue || body + (long)len > data.Length) { error = "damaged WAV (chunk runs past the end)"; return false; }
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) { error = "damaged WAV (short format chunk)"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                // A rate above int.MaxValue turns negative here and is refused by the range check
                // below.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // With tag 0xFFFE the encoding is read from offset 24 of the body; a chunk too
                // short for that keeps 0xFFFE and is refused as unsupported.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "damaged WAV (data before format)"; return false; }
                bool pcm = format == 1 && bits is 8 or 16 or 24, flt = format == 3 && bits == 32;
                if (!pcm && !flt) { error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return false; }
                if (channels is < 1 or > 8 || rate is < 1000 or > 192000) { error = $"unsupported WAV layout ({channels} channels, {rate} Hz)"; return false; }
                int step = bits / 8 * channels;
                // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo (step
                // 4) give 2 frames.
                int frames = (int)(len / (uint)step);
                if (frames > MaxFrames) { error = "WAV file too long"; return false; }
                var samples = new float[frames];
                var span = data.AsSpan(body, frames * step);
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        var s = span.Slice(f * step + c * (bits / 8));
                        // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0.
                        // For 24 bits the sbyte cast carries the sign: bytes 0, 0, 0x80 give
                        // -8388608, hence -1.
                        sum += bits switch
                        {
                            8 => (s[0] - 128) / 128f,
                            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                            24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                            _ => BinaryPrimitives.ReadSingleLittleEndian(s),
                        };
                    }
                    samples[f] = Math.Clamp(sum / channels, -1f, 1f);
                }
                clip = new AudioClip(name, rate, samples);
                error = "";
                return true;
            }
            // Chunks are padded to even length: a length of 5 advances 6 bytes past the header.
            pos = body + (int)len + (int)(len & 1);
        }
        error = haveFormat ? "damaged WAV (no data chunk)" : "damaged WAV (no format chunk)";
        return false;
    }
}
