using System.Globalization;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Gallery;

/// <summary>
/// The screen gallery for development: any layer opened by its key over an empty arena, so a screen can be
/// looked at (and captured) on its own. A key list such as "LDemo+LDemoPopup+toast:Error:Not enought Gold"
/// opens layers in order and shows toasts; "wait:0.5" pauses the list for half a second of real time and
/// "loading" shows the loading overlay.
/// </summary>
public static class ScreenGallery
{
    public const string SceneName = "Gallery";

    static bool _registered;

    /// <summary>Registers the gallery's own demo layers.</summary>
    public static void Register()
    {
        if (_registered && Resources.Exists(UIKit.LayerPath + LDemo.Key)) return;
        _registered = true;
        UIKit.RegisterLayer(LDemo.Key, LDemo.Build);
        UIKit.RegisterLayer(LDemoPopup.Key, LDemoPopup.Build);
        UIKit.RegisterLayer(LDemoWindow.Key, LDemoWindow.Build);
    }

    /// <summary>The steps other than layer keys, as the problem message lists them.</summary>
    const string OtherSteps = "wait:S, loading, toast, toast:KIND, toast:KIND:TEXT";

    /// <summary>The first step of a key list that is neither a registered layer key nor a gallery step, with every key there is; null when all are known.</summary>
    public static string? Problem(string keys) => UnknownKey("--screen", keys, IsGalleryStep, OtherSteps);

    /// <summary>
    /// For a flag that takes layer keys joined by "+": the first step that is no registered layer key and that
    /// <paramref name="isStep"/> does not take, named with every layer key and <paramref name="steps"/>; null when
    /// all are known.
    /// </summary>
    public static string? UnknownKey(string flag, string keys, Func<string, bool> isStep, string steps)
    {
        foreach (var step in Steps(keys))
        {
            if (isStep(step) || Resources.Exists(UIKit.LayerPath + step)) continue;
            var known = Resources.Paths(UIKit.LayerPath).Select(p => p[UIKit.LayerPath.Length..]).Order(StringComparer.Ordinal);
            return $"{flag}: no screen has the key '{step}'. The keys: {string.Join(", ", known)}; and the steps {steps}";
        }
        return null;
    }

    internal static string[] Steps(string keys) => keys.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static bool IsGalleryStep(string step) =>
        step == "loading" || step.StartsWith("wait:", StringComparison.Ordinal) || step == "toast" || step.StartsWith("toast:", StringComparison.Ordinal);

    /// <summary>A scene builder: the arena, the UI root and the audio, then the listed layers and toasts.</summary>
    public static Action SceneFor(string keys) => () =>
    {
        Register();
        GalleryArena.Build();
        if (MoxAudioController.Instance == null) MoxAudioController.Create();
        var ui = UIKit.CreateUIRoot();
        ui.gameObject.AddComponent<GalleryDirector>().script = keys ?? "";
    };

    /// <summary>Registers the gallery scene for the keys and loads it.</summary>
    public static void Load(string keys)
    {
        SceneManager.Register(SceneName, SceneFor(keys));
        SceneManager.LoadScene(SceneName);
    }
}

/// <summary>Plays the gallery's key list once the layer manager is up.</summary>
sealed class GalleryDirector : Behaviour
{
    public string script = "";

    protected override void Start() => StartCoroutine(Run());

    System.Collections.IEnumerator Run()
    {
        yield return null; // the manager starts first
        var manager = MoxLayerController.Instance;
        if (manager == null) yield break;
        foreach (var raw in ScreenGallery.Steps(script))
        {
            if (raw.StartsWith("wait:", StringComparison.Ordinal))
            {
                if (float.TryParse(raw.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
                    yield return new WaitForSecondsRealtime(s);
                continue;
            }
            if (raw == "loading")
            {
                manager.ShowLoading();
                continue;
            }
            if (raw.StartsWith("toast", StringComparison.Ordinal))
            {
                var parts = raw.Split(':', 3);
                var kind = MoxNotifyController.TypeNotify.Normal;
                if (parts.Length > 1) Enum.TryParse(parts[1], true, out kind);
                string text = parts.Length > 2 ? parts[2] : kind switch
                {
                    MoxNotifyController.TypeNotify.Error => "Not enought Gold",
                    MoxNotifyController.TypeNotify.Success => "Purchase successful!",
                    MoxNotifyController.TypeNotify.Other => "Frenzy incoming!",
                    _ => "Welcome back!",
                };
                MoxNotifyController.Instance?.AddNotify(text, kind);
                continue;
            }
            if (manager.ShowLayer(raw) == null) Log.Warn($"gallery: no layer '{raw}'");
        }
    }
}
