using System.Numerics;
using System.Runtime.CompilerServices;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Mox.Engine.UI;

namespace Engine.Tests;

/// <summary>
/// A fresh engine on the headless backend for each test. The current engine is one process-wide reference and the
/// trace, the log's listener and the fault policy are shared too, so these tests run one at a time.
/// </summary>
[Collection("engine")]
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend backend;

    protected EngineTest(int width = 540, int height = 960)
    {
        Log.Quiet = true;
        EngineLoop.ResetAll();
        // The backend sizes the screen of the engine that is current when it is built.
        backend = new HeadlessBackend(width, height);
        EngineLoop.Init(backend);
        Trace.Clear();
    }

    public virtual void Dispose()
    {
        EngineLoop.ResetAll();
        Faults.rethrow = true;
    }

    /// <summary>Failing callbacks are logged and stepped over, as in the game (tests of that policy).</summary>
    protected static void ContainFaults() => Faults.rethrow = false;

    protected void Step(int frames = 1) => backend.Step(frames);

    /// <summary>A live canvas with a given sorting order.</summary>
    protected static UICanvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<UICanvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Holds the pointer at a canvas point for one frame (pressed or not).</summary>
    protected void PointerAt(float x, float y, bool held) => backend.PointerAtCanvas(new Vector2(x, y), held);
}

/// <summary>A callback that throws inside a frame fails the test instead of being logged and stepped over.</summary>
static class LoudFaults
{
    [ModuleInitializer]
    internal static void Install() => Faults.rethrow = true;
}

/// <summary>Shared record of hook calls, in order.</summary>
public static class Trace
{
    public static readonly List<string> Events = new();
    public static void Clear() => Events.Clear();
    public static void Add(string e) => Events.Add(e);
}

/// <summary>Writes every lifecycle hook to the trace as "name:Hook".</summary>
public class Probe : Behaviour
{
    public string label = "p";
    public int updates;
    protected internal override void Awake() => Trace.Add(label + ":Awake");
    protected internal override void OnEnable() => Trace.Add(label + ":OnEnable");
    protected internal override void Start() => Trace.Add(label + ":Start");
    protected internal override void Update() { updates++; Trace.Add(label + ":Update"); }
    protected internal override void LateUpdate() => Trace.Add(label + ":LateUpdate");
    protected internal override void OnDisable() => Trace.Add(label + ":OnDisable");
    protected internal override void OnDestroy() => Trace.Add(label + ":OnDestroy");
}
