using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>
/// The toolkit's rule for its service controllers: one copy serves the whole game, and a copy made while a live
/// one exists destroys itself as it wakes. Each controller keeps its own static slot and calls
/// <see cref="Claim{T}"/> first thing in <c>Awake</c>.
/// </summary>
public static class MoxSingleton
{
    /// <summary>
    /// Takes the slot for <paramref name="self"/>, or gives way. When <paramref name="slot"/> holds another copy whose
    /// object is still alive, destroys <paramref name="self"/>'s object and answers false: the caller returns at once
    /// and does no more set-up. Otherwise stores <paramref name="self"/> in the slot, keeps its object across scene
    /// loads when <paramref name="persistent"/>, and answers true.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self, bool persistent = true) where T : Behaviour
    {
        if (slot != null && slot != self && slot.gameObject.alive)
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        if (persistent) GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
