/*
 * Packs a source folder into a bundle, unpacks it, and reads assets of several kinds back by name,
 * with damaged and wrongly typed ones expected to give null. The first test runs that whole path
 * in order: write the sources, pack, extract, open, load, unload. The second drives a progress bar
 * through the fixture's engine, where the bar moves as the engine is stepped. The fixture supplies
 * the temporary directory and the engine, and is disposed after each test because xUnit builds a
 * new instance per test.
 */
using System.Buffers.Binary;
using Mox.Sdk.Content;
using Mox.Engine;
using Mox.Engine.Content;
using Tarsiel.Server;

namespace Sdk.Tests.Content;

[Collection("engine")]
public sealed class BundleAssetTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes a 44-byte header and then the samples as 16-bit little-endian PCM. The RIFF size
    /// leaves out its own first 8 bytes, hence 36 + data: six samples give 12 data bytes, a size
    /// field of 48 and a 56-byte result.
    /// </summary>
    static byte[] Wav(int channels, short[] samples, int rate = 8000)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * 2 * channels);
        w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Every_kind_of_asset_reads_by_name_and_damaged_ones_answer_none()
    {
        // Five levels up from the build output: configuration, bin, project, tests, repository
        // root.
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var font = File.ReadAllBytes(Path.Combine(repo, "assets", "fonts", "Lato-Black.ttf"));
        // Three stereo frames whose averages are 0, about 1 and -0.5, so one channel read alone
        // would give other numbers.
        var stereo = Wav(2, [16384, -16384, 32767, 32767, -32768, 0]);
        // Thirty bytes end inside the fmt chunk, which runs to byte 36, so no data chunk is left
        // to find.
        var broken = stereo[..30];
        var src = Path.Combine(_f.dir, "src");
        Directory.CreateDirectory(src);
        File.WriteAllBytes(Path.Combine(src, "title.ttf"), font);
        File.WriteAllBytes(Path.Combine(src, "chime.wav"), stereo);
        File.WriteAllBytes(Path.Combine(src, "broken.wav"), broken);
        File.WriteAllText(Path.Combine(src, "fake.png"), "<html>not a picture</html>");
        File.WriteAllText(Path.Combine(src, "data.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(src, "notes.txt"), "Hi", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        BundlePacker.Pack(src, "kit", 1, Path.Combine(_f.dir, "kit.zip"));
        var unpacked = Path.Combine(_f.dir, "kit");
        Assert.True(BundleArchive.TryExtract(Path.Combine(_f.dir, "kit.zip"), unpacked, out var why), why);
        var b = Bundle.Open(unpacked, "kit", 1, out why)!;
        Assert.NotNull(b);

        var ttf = b.LoadAsset<FontAsset>("title")!;
        Assert.Equal(font, ttf.ttf);
        var clip = b.LoadAsset<AudioClip>("chime")!;
        Assert.Equal(8000, clip.sampleRate);
        Assert.Equal(new[] { 0f, 1f, -0.5f }, clip.samples.Select(v => MathF.Round(v, 2)).ToArray()); // channels averaged
        Assert.Equal("{\"a\":1}", b.LoadAsset<string>("data"));
        Assert.Equal("Hi", b.LoadAsset<string>("notes"));   // the byte-order mark is not text
        Assert.Null(b.LoadAsset<AudioClip>("broken"));
        Assert.Null(b.LoadAsset<Sprite>("fake"));
        Assert.Null(b.LoadAsset<AudioClip>("title"));   // another kind
        // A repeated load gives the same instance, until Unload(true) makes the name answer null.
        Assert.Same(ttf, b.LoadAsset<FontAsset>("title"));
        b.Unload(true);
        Assert.Null(b.LoadAsset<FontAsset>("title"));
    }

    [Fact]
    public void The_progress_bar_shows_whole_percents_and_its_fake_progress_runs_to_100_on_real_time()
    {
        var bar = new MoxProgressBar { imgProgress = new Mox.Engine.UI.UIImage(), txtProgress = new Mox.Engine.UI.UIText() };
        bar.SetProgress(42.6f);
        Assert.Equal((0.426f, "43%"), (bar.imgProgress.fillAmount, bar.txtProgress.text));
        bar.SetProgress(100);
        bar.RunFakeProgress(2f);                 // from 100 it restarts at 99: 1% of 2 s left
        Assert.Equal(99f, bar.currentPercent);
        Time.timeScale = 0;                       // a paused game does not hold it
        for (int i = 0; i < 10; i++) _f.engine.Step();
        Assert.Equal((100f, "100%"), (bar.currentPercent, bar.txtProgress.text));
        Time.timeScale = 1;

        bar.SetProgress(0);
        bar.RunFakeProgress(10f);
        // At 10 s for the full run, 1% takes 0.1 s, so one step must leave the bar above zero but
        // not past 1%.
        _f.engine.Step();
        bar.StopFakeProgress();
        float stopped = bar.currentPercent;
        for (int i = 0; i < 30; i++) _f.engine.Step();
        Assert.Equal(stopped, bar.currentPercent);
        Assert.InRange(stopped, 0.01f, 1f);
    }
}
