using System.Collections;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Sdk.Services;

namespace Mox.Sdk.Widgets.Pictures;

/// <summary>
/// Downloads pictures by address and saves pictures into the user's pictures folder, under a folder named
/// <see cref="folderName"/>. Survives scene loads; a second copy removes itself.
/// </summary>
public sealed class MoxGalleryController : Behaviour
{
    static MoxGalleryController? _instance;
    /// <summary>
    /// The controller that registered itself, without searching the scene; null when there is none.
    /// </summary>
    public static MoxGalleryController? instance => _instance;
    /// <summary>
    /// The controller of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxGalleryController? Instance => _instance ??= GameObject.FindObjectOfType<MoxGalleryController>();

    /// <summary>The folder inside the pictures folder saved pictures go to; a plain name.</summary>
    public string folderName = "Tarsiel";
    /// <summary>Seconds a picture download may take.</summary>
    public float timeoutSeconds = 20f;

    /// <summary>The user's pictures folder (<see cref="FileHelper.PicturesFolder"/>). Tests replace it.</summary>
    public static Func<string> picturesFolder { get; internal set; } = FileHelper.PicturesFolder;
    static MoxGalleryController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => picturesFolder = FileHelper.PicturesFolder);

    /// <inheritdoc/>
    protected override void Awake() => MoxSingleton.Claim(ref _instance, this);

    /// <inheritdoc/>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>A routine for the caller to start: GETs the picture and calls back (true, picture) or (false, none).</summary>
    public IEnumerator IEWaitToGetImage(string url, Action<bool, Sprite?> callback)
    {
        var op = HttpService.current.GetPicture(url, timeoutSeconds: timeoutSeconds);
        yield return op;
        var picture = op.response is { success: true } r ? r.picture : null;
        if (picture == null) Log.Warn($"picture {url} not downloaded: {op.response?.error ?? "no answer"}");
        callback(picture != null, picture);
    }

    /// <summary>
    /// Saves the picture as PNG into the pictures folder's <see cref="folderName"/> folder and always calls back:
    /// (true, the file's path) or (false, the reason). The extension asked for is replaced by ".png".
    /// </summary>
    public void SaveImageToGallery(Sprite? picture, string filename, string ext, Action<bool, string>? callback)
    {
        bool ok = TrySave(picture, filename, out var result);
        if (!ok) Log.Warn($"picture not saved: {result}");
        callback?.Invoke(ok, result);
    }

    bool TrySave(Sprite? picture, string filename, out string result)
    {
        if (picture == null) { result = "no picture"; return false; }
        if (!MoxPictureFiles.IsPlainName(folderName)) { result = $"folder name \"{folderName}\" is not a plain name"; return false; }
        string stem = Path.GetFileNameWithoutExtension(filename ?? "");
        if (!MoxPictureFiles.IsPlainName(filename) || !MoxPictureFiles.IsPlainName(stem)) { result = $"file name \"{filename}\" is not a plain name"; return false; }
        string dir = Path.Combine(picturesFolder(), folderName);
        string path = Path.Combine(dir, stem + ".png");
        try
        {
            var bytes = ImageEncoder.EncodePng(picture);
            if (AtomicFile.WriteAllBytes(path, bytes, keepBackup: false, out var error) != WriteResult.Ok)
            {
                result = error ?? "the file could not be written";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            result = e.Message;
            return false;
        }
        result = path;
        return true;
    }
}
