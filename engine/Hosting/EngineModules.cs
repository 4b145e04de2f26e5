using System.Runtime.CompilerServices;
using Mox.Engine.Content;
using Mox.Engine.Http;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Notifications;
using Mox.Engine.Platform.Review;
using Mox.Engine.Platform.Store;
using Mox.Engine.Platform.Url;
using Mox.Engine.UI;

namespace Mox.Engine.Hosting;

/// <summary>
/// The one place that knows every subsystem: the ordered module list every engine is built from. Within a frame
/// phase, steps run in list order; an engine is torn down in the reverse order, the world first. Installed when
/// the engine library loads, before any engine can be built.
/// </summary>
static class EngineModules
{
#pragma warning disable CA2255 // the engine library installs its own composition; nothing outside it can
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Engine.modules = Build();
        WorldHooks.hostEnded = Tweens.EndHosted;
        WorldHooks.sceneReplaced = Tweens.KillAll;
    }

    static ModuleList Build()
    {
        var m = new ModuleList { started = EngineLoop.Started };

        // The base: the frame, time, faults and the log.
        m.Add(static () => new Frame.State())
         .Add(static () => new Time.State())
         .Add(static () => new Clock.State())
         .Add(static () => new Rand.State())
         .Add(static () => new Faults.State())
         .Add(static () => new Log.State())
         .Add(static () => new AllocTrace.State())
         .Add(static () => new Application.State());

        // Platform: app events first, so a focus change is seen before the frame's input.
        m.Add(static () => new AppEvents.State())
         .On(FramePhase.Input, "AppEvents.focus", static () =>
         {
             var b = Backends.current!;
             if (b.focused != AppEvents.isFocused) AppEvents.SetFocus(b.focused);
         })
         .Add(static () => new PlatformServices.State())
         .Add(static () => new StoreServices.State())
         .Add(static () => new NotificationServices.State())
         .Add(static () => new ReviewServices.State())
         .Add(static () => new AnalyticsPlatform.State())
         .Add(static () => new AdPlatform.State())
         .Add(static () => new UrlPlatform.State());

        m.Add(static () => new Input.State());

        // UI: gestures, then scroll lists coasting on.
        m.Add(static () => new UISystem.State())
         .Add(static () => new UIEventSystem.State())
         .On(FramePhase.Input, "UIEventSystem.Process", UIEventSystem.Process)
         .Add(static () => new UIFocus.State())
         .On(FramePhase.Input, "UIFocus.Process", UIFocus.Process)
         .Add(static () => new UIScrollList.State())
         .On(FramePhase.Input, "UIScrollList.TickMoving", static () => UIScrollList.TickMoving(Time.unscaledDeltaTime))
         .OnTearDown(UIScrollList.ResetAll)
         .Add(static () => new ScreenBands.State())
         .Add(static () => new TextMetrics.State());

        // Queues: idle work after the frame is shown, main-thread callbacks at its end.
        m.Add(static () => new IdleWork.State())
         .On(FramePhase.Idle, "IdleWork.RunSome", IdleWork.RunSome)
         .OnTearDown(static () =>
         {
             var s = Engine.current.Get<IdleWork.State>();
             s._queue.Clear();
             s._soon.Clear();
         })
         .Add(static () => new MainThread.State())
         .On(FramePhase.MainThread, "MainThread.Drain", MainThread.Drain)
         .OnTearDown(static () => Engine.current.Get<MainThread.State>().queue.Clear());

        // Storage, network and content.
        m.Add(static () => new DataPaths.State())
         .Add(static () => new AtomicFile.State())
         .Add(static () => new KeyValueStore.State())
         .On(FramePhase.Save, "KeyValueStore.Save", KeyValueStore.Save)
         .Add(static () => new HttpService.State())
         .Add(static () => new BundleCache.State())
         .Add(static () => new Resources.State());

        // Sound and drawing, through the backend.
        m.Add(static () => new AudioSource.State())
         .On(FramePhase.Audio, "audio", static () => Backends.current!.audio.Update())
         .Add(static () => new Backends.State())
         .On(FramePhase.Render, "render", static () => Backends.current!.Render())
         .Add(static () => new Screen.State())
         .Add(static () => new Camera.State())
         .Add(static () => new RenderTexture.State())
         .Add(static () => new SceneLight.State())
         .Add(static () => new MeshRenderer.State())
         .Add(static () => new RigRenderer.State());

        m.Add(static () => new Physics.State())
         .On(FramePhase.Triggers, "Physics.Step", Physics.Step);

        m.Add(static () => new Tweens.State())
         .On(FramePhase.Tweens, "Tweens.Tick", static () => Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime))
         .OnTearDown(static () => Engine.current.Get<Tweens.State>().Drop());

        m.Add(static () => new Routines.State())
         .On(FramePhase.Routines, "Routines.Tick", Routines.Tick)
         .On(FramePhase.EndOfFrame, "Routines.EndOfFrame", Routines.EndOfFrame)
         .OnTearDown(static () => Engine.current.Get<Routines.State>().StopAll());

        // The world: behaviours' updates, trigger volumes, objects destroyed during the frame.
        m.Add(static () => new World.State())
         .On(FramePhase.Update, "World.RunUpdates", World.RunUpdates)
         .On(FramePhase.LateUpdate, "World.RunLateUpdates", World.RunLateUpdates)
         .On(FramePhase.Destroy, "World.FlushDestroyed", World.FlushDestroyed)
         .OnTearDown(World.Clear)
         .Add(static () => new Collider.State());

        m.Add(static () => new SceneManager.State())
         .On(FramePhase.SceneLoad, "SceneManager.EndOfFrame", SceneManager.EndOfFrame);

        m.Add(static () => new EngineLoop.State());
        return m;
    }
}
