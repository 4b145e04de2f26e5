using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// Pointer hit-testing of one canvas. While it is off the canvas still catches the pointer where it
/// has targets but delivers nothing, so a press during a transition never reaches a screen below.
/// </summary>
public sealed class MoxGraphicRaycaster : Behaviour
{
    UICanvas? _canvas;

    /// <summary>The canvas this hit-tester drives; defaults to the one on the same object.</summary>
    public UICanvas? canvas
    {
        get => _canvas ??= GetComponent<UICanvas>();
        set { _canvas = value; Apply(); }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Apply();
    /// <inheritdoc/>
    protected override void OnDisable() => Apply();

    void Apply()
    {
        var c = canvas;
        if (c != null) c.root.interactable = enabled && gameObject.activeInHierarchy;
    }
}
