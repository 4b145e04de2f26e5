using System.Security.Cryptography;
using System.Text;
using Mox.Sdk.Services;
using Mox.Engine;

namespace Mox.Sdk.Widgets.Pictures;

/// <summary>
/// Pictures kept as files in the data folder: saved and loaded by a plain file name, and a download cache that
/// names each file by a hash of its address. Nothing here throws; failures answer none or false with a log line.
/// </summary>
public static class MoxPictureFiles
{
    /// <summary>The cache folder's name inside the game's cache folder.</summary>
    public const string CacheFolder = "banners";

    /// <summary>Frees a picture's resources (its texture in the window); tests replace it. A picture that cannot be freed throws.</summary>
    public static Action<Sprite> releasePicture { get; internal set; } = static p => p.Release();
    static MoxPictureFiles() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => releasePicture = static p => p.Release());

    /// <summary>The cache file name of an address: a hash of the whole address, so no part of it reaches the path.</summary>
    public static string CacheName(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    /// <summary>Where downloaded pictures are cached (the cache folder's <see cref="CacheFolder"/>).</summary>
    public static string CacheDir => DataPaths.CacheFile(CacheFolder);

    /// <summary>The cached file of an address, whichever picture type it was stored as, or null.</summary>
    public static string? CachedPath(string url)
    {
        string stem = Path.Combine(CacheDir, CacheName(url));
        foreach (var ext in Extensions)
            if (File.Exists(stem + ext)) return stem + ext;
        return null;
    }

    static readonly string[] Extensions = { ".png", ".jpg" };

    /// <summary>
    /// The cached picture of an address, or null when there is none. A cached file that no longer decodes is
    /// deleted, so the caller downloads the address again.
    /// </summary>
    public static Sprite? LoadCached(string url)
    {
        var path = CachedPath(url);
        return path == null ? null : LoadCachedFile(path, url);
    }

    /// <summary>
    /// <see cref="LoadCached"/> with the reading and decoding on a worker, so a big picture never holds up a frame.
    /// <paramref name="done"/> runs on the main thread with the picture, or null (at once when nothing is cached).
    /// </summary>
    public static void LoadCachedAsync(string url, Action<Sprite?> done)
    {
        var path = CachedPath(url);
        if (path == null) { done(null); return; }
        OnWorker(() => LoadCachedFile(path, url), done);
    }

    /// <summary>
    /// <see cref="StoreCached"/> with the decoding and writing on a worker; <paramref name="done"/> runs on the main
    /// thread with the picture, or null when the bytes are no picture.
    /// </summary>
    public static void StoreCachedAsync(string url, byte[] bytes, Action<Sprite?> done)
    {
        string dir = CacheDir;
        OnWorker(() => Store(dir, url, bytes), done);
    }

    /// <summary>Runs pure-data work on a worker and hands its result to the main thread of the engine that asked.</summary>
    static void OnWorker(Func<Sprite?> work, Action<Sprite?> done)
    {
        var post = MainThread.Capture();
        Task.Run(() =>
        {
            Sprite? picture = null;
            try { picture = work(); }
            catch (Exception e) { Log.Warn($"picture work failed: {e.Message}"); }
            post(() => done(picture));
        });
    }

    static Sprite? LoadCachedFile(string path, string url)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"picture cache {path}: {e.Message}"); return null; }
        if (ImageDecoder.TryDecode(bytes, CacheName(url), out var picture, out var why)) return picture;
        Log.Warn($"picture cache {Path.GetFileName(path)} is damaged ({why}); downloading it again");
        TryDelete(path);
        return null;
    }

    /// <summary>
    /// Stores downloaded bytes for an address, only when they decode, atomically, named by the address's hash and
    /// the picture's checked type. Answers the decoded picture, or null when the bytes are no picture.
    /// </summary>
    public static Sprite? StoreCached(string url, byte[] bytes) => Store(CacheDir, url, bytes);

    static Sprite? Store(string dir, string url, byte[] bytes)
    {
        if (!ImageDecoder.TryDecode(bytes, CacheName(url), out var picture, out var why))
        {
            Log.Warn($"picture from {url} not cached: {why}");
            return null;
        }
        string ext = ImageDecoder.IsPng(bytes) ? ".png" : ".jpg";
        string stem = Path.Combine(dir, CacheName(url));
        foreach (var other in Extensions) if (other != ext) TryDelete(stem + other);
        if (AtomicFile.WriteAllBytes(stem + ext, bytes, keepBackup: false, out var error) != WriteResult.Ok)
            Log.Warn($"picture from {url} could not be cached: {error}");
        return picture;
    }

    /// <summary>
    /// Saves a picture in the data folder under a plain file name: PNG when the name contains ".png", else JPEG.
    /// A name with a folder part, "..", or nothing in it is refused.
    /// </summary>
    public static bool SavePicture(Sprite picture, string fileName)
    {
        if (!IsPlainName(fileName)) { Log.Warn($"picture name \"{fileName}\" refused: not a plain file name"); return false; }
        var format = fileName.Contains(".png", StringComparison.Ordinal) ? PictureFormat.Png : PictureFormat.Jpeg;
        byte[] bytes;
        try { bytes = ImageEncoder.Encode(picture, format); }
        catch (ArgumentException e) { Log.Warn($"picture {fileName} could not be encoded: {e.Message}"); return false; }
        if (AtomicFile.WriteAllBytes(FileHelper.GetPath(fileName), bytes, keepBackup: false, out var error) == WriteResult.Ok) return true;
        Log.Warn($"picture {fileName} could not be written: {error}");
        return false;
    }

    /// <summary>The picture saved under a plain file name, or null when it is missing or does not decode.</summary>
    public static Sprite? LoadPicture(string fileName)
    {
        if (!IsPlainName(fileName)) return null;
        string path = FileHelper.GetPath(fileName);
        if (!File.Exists(path)) return null;
        try { return ImageDecoder.TryDecode(File.ReadAllBytes(path), fileName, out var p, out _) ? p : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Frees a picture; false (logged) when it cannot be freed.</summary>
    public static bool Release(Sprite picture)
    {
        try { releasePicture(picture); return true; }
        catch (Exception e) { Log.Warn($"picture {picture.name} could not be freed: {e.Message}"); return false; }
    }

    /// <summary>
    /// A plain file name: not empty, no folder separators, no ".." and no characters a file name cannot hold.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(BadChars) < 0 && Path.GetFileName(name) == name;

    static readonly char[] BadChars = { '/', '\\', ':', '\0' };

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"{path} could not be deleted: {e.Message}"); }
    }
}
