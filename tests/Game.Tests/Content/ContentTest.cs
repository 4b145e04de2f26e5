using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;

namespace Game.Tests.Content;

/// <summary>A clean engine on the headless backend and an empty asset registry for each test.</summary>
[Collection("engine")]
public abstract class ContentTest : IDisposable
{
    protected readonly HeadlessBackend backend;

    protected ContentTest()
    {
        Log.Quiet = true;
        EngineLoop.ResetAll();
        Resources.Clear();
        backend = new HeadlessBackend();
        EngineLoop.Init(backend);
    }

    public virtual void Dispose()
    {
        EngineLoop.ResetAll();
        Resources.Clear();
    }
}
