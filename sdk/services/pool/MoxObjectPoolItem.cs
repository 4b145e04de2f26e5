using Mox.Engine;

namespace Mox.Sdk.Services.Pool;

/// <summary>
/// Marks one copy made by a <see cref="MoxObjectPoolManager"/>. Game classes that are pooled
/// (enemies, pickups, effects) derive from it.
/// </summary>
public class MoxObjectPoolItem : Behaviour
{
    /// <summary>The copy is lent out.</summary>
    public bool isUsing;

    /// <summary>The pool that made this copy, or null for a copy built outside any pool.</summary>
    public MoxObjectPoolManager? poolOwner { get; internal set; }

    /// <summary>Raised each time the copy is given back.</summary>
    public event Action? onGiveBack;

    /// <summary>Marks the copy free and raises <see cref="onGiveBack"/>; it neither deactivates nor re-parents it.</summary>
    public void GiveBack()
    {
        isUsing = false;
        OnGiveBackCallBack();
    }

    internal void OnGiveBackCallBack() => onGiveBack?.Invoke();
}
