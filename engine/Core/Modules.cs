namespace Mox.Engine;

/// <summary>The phases of one frame, in the order the loop runs them.</summary>
internal enum FramePhase
{
    /// <summary>Pointer and focus: what the user did since the last frame.</summary>
    Input,
    /// <summary>Every behaviour's Update.</summary>
    Update,
    /// <summary>Routines waiting on time or a frame.</summary>
    Routines,
    /// <summary>Running tweens.</summary>
    Tweens,
    /// <summary>Trigger volumes and their enter events.</summary>
    Triggers,
    /// <summary>Every behaviour's LateUpdate.</summary>
    LateUpdate,
    /// <summary>The sound device.</summary>
    Audio,
    /// <summary>Drawing the frame.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Objects destroyed during the frame.</summary>
    Destroy,
    /// <summary>A scene load asked for during the frame.</summary>
    SceneLoad,
    /// <summary>Callbacks posted to the main thread.</summary>
    MainThread,
    /// <summary>Settings changed during the frame.</summary>
    Save,
    /// <summary>Queued idle work, once the frame is shown.</summary>
    Idle,
}

/// <summary>One step of a phase: what it runs and the name the allocation probe files it under.</summary>
internal readonly struct PhaseHook(Action run, string name)
{
    public readonly Action run = run;
    public readonly string name = name;
}

/// <summary>
/// Where the state of type <typeparamref name="T"/> sits in every engine's module array: looked up once, the
/// first time the slot is used, so reaching a subsystem's state is one array read (the index is a constant to
/// the compiler from then on). A type left out of the module list has slot -1 and fails the read.
/// </summary>
internal static class Slot<T> where T : class
{
    internal static readonly int index = Engine.modules.IndexOf(typeof(T));
}

/// <summary>
/// The engine's subsystems in their one order: each module's state (one per engine, made when an engine is
/// built) and the phase hooks it runs. Within a phase, hooks run in the order their modules were added; the
/// tear-down steps in the reverse order, last added first. Built once per process by the composition root, then frozen.
/// </summary>
internal sealed class ModuleList
{
    readonly List<Func<object>> _create = new();
    readonly Dictionary<Type, int> _slots = new();
    readonly List<PhaseHook>[] _phases = new List<PhaseHook>[Enum.GetValues<FramePhase>().Length];
    readonly List<Action> _tearDown = new();
    PhaseHook[][]? _frozen;

    /// <summary>
    /// Runs once a new engine (not the one built on first use) is current: with the backend handed to it, if any,
    /// and whether its settings are to stay in memory.
    /// </summary>
    public Action<IFrameSource?, bool>? started;

    /// <summary>The number of state slots.</summary>
    public int count => _create.Count;

    /// <summary>Adds a module's state; every engine holds one, made by <paramref name="create"/>.</summary>
    public ModuleList Add<T>(Func<T> create) where T : class
    {
        if (_frozen != null) throw new InvalidOperationException("the module list is already in use");
        if (!_slots.TryAdd(typeof(T), _create.Count)) throw new InvalidOperationException($"{typeof(T).FullName} is in the module list twice");
        _create.Add(create);
        return this;
    }

    /// <summary>Adds a step to a phase, after those added before it.</summary>
    public ModuleList On(FramePhase phase, string name, Action run)
    {
        if (_frozen != null) throw new InvalidOperationException("the module list is already in use");
        (_phases[(int)phase] ??= new()).Add(new PhaseHook(run, name));
        return this;
    }

    /// <summary>Adds a step to run, with the engine current, when the engine is torn down (before those added earlier).</summary>
    public ModuleList OnTearDown(Action run)
    {
        if (_frozen != null) throw new InvalidOperationException("the module list is already in use");
        _tearDown.Add(run);
        return this;
    }

    /// <summary>The slot of a state type; -1 when it is not in the list.</summary>
    internal int IndexOf(Type state) => _slots.TryGetValue(state, out int i) ? i : -1;

    /// <summary>A fresh state for every slot, in slot order.</summary>
    internal object[] CreateStates()
    {
        Freeze();
        var states = new object[_create.Count];
        for (int i = 0; i < states.Length; i++) states[i] = _create[i]();
        return states;
    }

    /// <summary>The steps of a phase, in order.</summary>
    internal PhaseHook[] Hooks(FramePhase phase) => Freeze()[(int)phase];

    /// <summary>Runs the tear-down steps, last added first.</summary>
    internal void TearDown()
    {
        for (int i = _tearDown.Count - 1; i >= 0; i--) _tearDown[i]();
    }

    PhaseHook[][] Freeze() => _frozen ??= Array.ConvertAll(_phases, p => p?.ToArray() ?? []);
}

/// <summary>
/// Calls from the scene objects to the subsystems above them, installed once by the composition root, so the
/// world names none of them.
/// </summary>
internal static class WorldHooks
{
    /// <summary>An object or behaviour has just gone off or away: what it hosted (its tweens) ends.</summary>
    internal static Action<object>? hostEnded;

    /// <summary>The scene has just been destroyed for another one: what outlives objects (every tween) ends.</summary>
    internal static Action? sceneReplaced;
}
