/*
 * Builds the game's scene and wires its parts together. Build draws the reef canvas first, because
 * the fish and the round need its school element, then sets up audio, layers, toasts, ads and the
 * tide, and last the fish pool and the round that borrows from it. Water, light, plants and
 * bubbles move by endless tweens that no later call has to drive. FramePacer is added for headless
 * runs with a backend and slows the frames to real time.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;

namespace ReefRush;

/// <summary>
/// The one scene: the reef drawn behind everything (water, light, sea grass, coral, rising bubbles and the
/// school), the layer manager with the three screens, the toasts, the audio and the services.
/// </summary>
public static class ReefScene
{
    public const string Name = "Reef";
    /// <summary>Under every layer of the manager (which start at 0).</summary>
    const int ReefOrder = -100;

    public static void Build(Options options)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Color.Hex("#06345C");

        var reef = BuildReef(out var school);

        var audio = MoxAudioController.Create();
        audio.PlayMusic(ReefSounds.Music);

        Look.RegisterLayer(LMenu.Build);
        Look.RegisterLayer(LHud.Build);
        Look.RegisterLayer(LGameOver.Build);
        var layers = MoxLayerController.Create();
        layers.path = Look.LayerPath;
        MoxNotifyController.Create();

        // A headless run against a server keeps real time, so the server's answers arrive within its frames.
        if (options.headless && options.backend != null) new GameObject("Frame pacer").AddComponent<FramePacer>();
        ReefAds.Install(autoClose: options.autoplay);
        ReefTide.Fetch(options.backend);
        // The menu is shown again only when it is open, so news of the tide does not bring it up
        // during a round.
        ReefTide.changed += () =>
        {
            if (MoxLayerController.Instance?.GetLayer<LMenu>() is { } menu && menu.gameObject.activeSelf) menu.ShowLayer();
            MoxNotifyController.Instance?.AddNotify($"Today's reef: {ReefTide.current.title}", MoxNotifyController.TypeNotify.Success);
        };

        var fishTemplate = new Prefab("Reef/Fish", parent =>
        {
            var go = new GameObject("Fish", parent);
            var f = go.AddComponent<Fish>();
            // The picture hangs under the school element, not under the pooled object, so giving a
            // fish back has to hide it separately through onGiveBack.
            f.image = school.Add(new UIImage("Fish") { raycastTarget = false, active = false });
            f.image.anchorMin = f.image.anchorMax = Vector2.Zero;
            f.onGiveBack += () => f.image.active = false;
            return go;
        });
        var round = new GameObject("Round").AddComponent<ReefRound>();
        // ReefRound.Start adds the hero to the school, so these fields must be set before it runs.
        round.school = school;
        round.autoplay = options.autoplay;
        // 16 is also the limit in ReefRound.Spawn; change the two together.
        round.pool = MoxObjectPoolManager.Create("School", fishTemplate, 16, reef.transform);
    }

    /// <summary>The reef's canvas; <paramref name="school"/> is the element the fish swim in.</summary>
    static UICanvas BuildReef(out UIElement school)
    {
        var canvas = new GameObject("Reef").AddComponent<UICanvas>();
        canvas.sortingOrder = ReefOrder;
        var root = canvas.root;
        root.Add(new UIImage("Water") { color = Color.Hex("#1A8FD0"), gradientBottom = Color.Hex("#06345C"), raycastTarget = false }).Stretch();
        for (int i = 0; i < 4; i++)
        {
            var ray = root.Add(new UIImage("Light") { color = new Color(1, 1, 1, 0.07f), gradientBottom = Color.Clear, raycastTarget = false });
            ray.At(0.15f + i * 0.25f, 1, 0, -500, 150 + i * 30, 1100);
            ray.rotation = -14 + i * 6;
            // Periods of 3, 4, 5 and 6 seconds keep the four rays from brightening in step.
            Tweens.Value(ray, 0.04f, 0.1f, 3f + i, a => ray.color = new Color(1, 1, 1, a)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUnscaled();
        }
        var sand = root.Add(new UIImage("Sand") { shape = ImageShape.RoundedRect, cornerRadius = 120, color = Color.Hex("#E8C98A"), gradientBottom = Color.Hex("#B8925A"), raycastTarget = false });
        sand.At(0.5f, 0, 0, 60, 1400, 300);
        (float x, float h, bool coral)[] plants = { (70, 420, false), (190, 300, true), (330, 360, false), (760, 330, true), (900, 460, false), (1010, 340, false), (560, 250, false) };
        foreach (var (x, h, coral) in plants)
        {
            var p = root.Add(new UIImage(coral ? "Coral" : "Weed") { raycastTarget = false });
            p.overrideSprite = coral ? ReefContent.Coral : ReefContent.Weed;
            p.anchorMin = p.anchorMax = Vector2.Zero;
            // The pivot at the foot makes a weed sway about its root and sets the plant's base at
            // y 120.
            p.pivot = new Vector2(0.5f, 0);
            // Follows the painted shapes, square coral and 1:3 weed: a height of 420 gives a width
            // of 140.
            p.sizeDelta = coral ? new Vector2(h, h) : new Vector2(h / 3, h);
            p.anchoredPosition = new Vector2(x, 120);
            // The period depends on x, 2.3 s at 70 and 3.3 s at 1010, so the weeds do not swing
            // together.
            if (!coral) Tweens.Value(p, -4f, 4f, 2.2f + x / 900, a => p.rotation = a).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUnscaled();
        }
        // Added after the plants and before the bubbles; this order decides the layering.
        school = root.Add(new UIElement("School") { raycastTarget = false }).Stretch();
        // The fixed seed puts the same bubbles in the same places each run; changing the order of
        // the draws below rearranges them.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            var b = root.Add(new UIImage("Bubble") { raycastTarget = false });
            b.overrideSprite = ReefContent.Bubble;
            float size = 18 + (float)rng.NextDouble() * 30, x = 40 + (float)rng.NextDouble() * 1000, y0 = (float)rng.NextDouble() * 1900;
            b.anchorMin = b.anchorMax = Vector2.Zero;
            b.sizeDelta = new Vector2(size);
            b.anchoredPosition = new Vector2(x, y0);
            float speed = 60 + (float)rng.NextDouble() * 80;
            // Rises from where it is to the surface, then loops from the sand.
            Tweens.Value(b, 0f, 1f, 1980 / speed, t =>
            {
                // With y0 = 1000 the bubble starts at 960, wraps to -40 when the sum reaches 1980
                // and is back at 960 for t = 1, so the tween's restart does not show.
                float y = (y0 + t * 1980) % 1980 - 40;
                b.anchoredPosition = new Vector2(x + MathF.Sin(y / 60f) * 12, y);
            }).SetLoops(-1).SetUnscaled();
        }
        return canvas;
    }
}

/// <summary>Holds every frame to at least 1/60 s of the wall clock.</summary>
sealed class FramePacer : Behaviour
{
    const double FrameSeconds = 1.0 / 60.0;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// The time on _clock at which the current frame may end. It moves on by a fixed step, so a
    /// frame's own work counts towards its 1/60 s: after 5 ms of work the sleep is about 11.7 ms.
    /// </summary>
    double _next;

    protected override void Update()
    {
        _next += FrameSeconds;
        double wait = _next - _clock.Elapsed.TotalSeconds;
        // A frame late by up to 0.25 s keeps its deadline, and the next ones skip their sleep
        // until the delay is made up.
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) _next = _clock.Elapsed.TotalSeconds;   // fell behind: no rush to catch up
    }
}
