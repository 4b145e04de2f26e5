/*
 * Sets up the layer tests: a headless engine, templates for layers and a layer controller. A test
 * calls Start first, then RegisterLayer for each key it needs, then Manager, and shows layers
 * through the controller, which instantiates the registered templates. The layers made this way
 * are TestLayer instances that append their hook calls to the shared HookLog and count button
 * clicks, so order and input can be checked afterwards.
 */
using System.Numerics;
using Mox.Engine.Hosting;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.UI;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Sdk.Tests;

/// <summary>A fresh headless engine per test, and layer templates that record their hooks.</summary>
static class Harness
{
    /// <summary>
    /// Clears the registered prefabs, so templates must be registered after this call. HookLog is
    /// not cleared here.
    /// </summary>
    public static HeadlessBackend Start()
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        var b = new HeadlessBackend();
        EngineLoop.Init(b);
        return b;
    }

    /// <summary>
    /// Static and kept across tests, so a test clears it just before the actions whose hooks it
    /// compares.
    /// </summary>
    public static readonly List<string> HookLog = new();

    /// <summary>Registers "UI/Layers/"+key: a canvas, a hit-tester, a clip player (unless withAnim is false),
    /// a stretched content element and a button at the given canvas point.</summary>
    public static void RegisterLayer(string key, Position pos, AnimType anim, bool withAnim = true,
        Vector2? buttonAt = null, Action<TestLayer>? setup = null, bool withRaycaster = true)
    {
        // The default is the centre of a 1080 x 1920 canvas.
        var at = buttonAt ?? new Vector2(540, 960);
        // The callback runs when a layer is instantiated, so each instance gets its own elements
        // and click count.
        Resources.RegisterPrefab("UI/Layers/" + key, parent =>
        {
            var go = new GameObject(key, parent);
            var canvas = go.AddComponent<UICanvas>();
            if (withRaycaster) go.AddComponent<MoxGraphicRaycaster>();
            go.AddComponent<MoxCanvasScaler>();
            if (withAnim && anim != AnimType.None) go.AddComponent<MoxLayerAnim>();
            var l = go.AddComponent<TestLayer>();
            l.position = pos;
            l.layerAnimType = anim;
            l.gContentAll = canvas.root.Add(new UIElement("Content")).Stretch();
            var bt = l.gContentAll.Add(new UIButton("Bt"));
            // With both anchors at zero, the position is measured from the canvas corner and
            // matches the point a test passes to ClickCanvas.
            bt.anchorMin = bt.anchorMax = Vector2.Zero;
            bt.anchoredPosition = at;
            bt.sizeDelta = new Vector2(200, 120);
            bt.onClick = () => l.clicks++;
            // Runs last so that it can override anything set above, even remove the content
            // element.
            setup?.Invoke(l);
            return go;
        });
    }

    /// <summary>
    /// Steps one frame after creation. A test that must set fields before that frame calls Create
    /// itself.
    /// </summary>
    public static MoxLayerController Manager(HeadlessBackend b)
    {
        var m = MoxLayerController.Create();
        b.Step();
        return m;
    }
}

class TestLayer : MoxLayer
{
    public int clicks;
    /// <summary>
    /// The entry holds the key and not the instance, so two open layers of one key log the same
    /// text.
    /// </summary>
    void Rec(string hook) => Harness.HookLog.Add(layerKey + "." + hook);

    public override void StartLayer() { base.StartLayer(); Rec("Start"); }
    public override void ShowLayer() { base.ShowLayer(); Rec("Show"); }
    public override void EnableLayer() { base.EnableLayer(); Rec("Enable"); }
    public override void DisableLayer() { base.DisableLayer(); Rec("Disable"); }
    public override void ReloadLayer() { base.ReloadLayer(); Rec("Reload"); }
    public override void BeforeHideLayer() { base.BeforeHideLayer(); Rec("BeforeHide"); }
    public override void HideLayer() { base.HideLayer(); Rec("Hide"); }
    public override void DestroyLayer() { base.DestroyLayer(); Rec("Destroy"); }
}
