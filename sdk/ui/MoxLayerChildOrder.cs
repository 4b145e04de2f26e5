using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>A child canvas or renderer of a layer that keeps a fixed distance above the layer's sorting order.</summary>
public sealed class MoxLayerChildOrder : Behaviour
{
    /// <summary>Sorting orders above the layer's own.</summary>
    public int addOrder;

    /// <summary>
    /// Sets this canvas's (or renderer's) order to the parent's order plus <see cref="addOrder"/>.
    /// </summary>
    public void ResetOrder(int parentOrder)
    {
        var c = GetComponent<UICanvas>();
        if (c != null) { c.sortingOrder = parentOrder + addOrder; return; }
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.renderOrder = parentOrder + addOrder;
    }
}
