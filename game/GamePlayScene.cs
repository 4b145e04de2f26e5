using System.Numerics;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.State;
using Tarsiel.Game.Run;

namespace Tarsiel.Game;

/// <summary>
/// Builds the gameplay scene's arena: the run controller, the camera rig, the floor with its
/// border and decorations, the screen markers the layout is computed from, the pools, the
/// player's dinosaur and the attack pad.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Camera tilt below the horizon, degrees.</summary>
    public const float CameraPitch = 58f;
    public const float CameraDistance = 24f;
    public const float CameraSize = 10f;

    /// <summary>Spawn rows along the left edge of the screen, as shares of the view's height (top first).</summary>
    static readonly float[] SpawnRows = { 0.78f, 0.66f, 0.54f, 0.42f, 0.30f, 0.18f };
    /// <summary>
    /// The playable arena inside the screen, in canvas units: left, right, bottom, top insets. The player's
    /// dinosaur is kept inside it by its feet, so the sides leave room for half a body inside the wall, the top
    /// keeps the body below the HUD's level bar and counter (only the label may tuck under their edge), and the
    /// bottom stays above the offer row and the banner under it. Every spawn row is within reach from it, and
    /// bonus rows and gold showers fall inside it.
    /// </summary>
    public static Vector4 SafeInsets { get; private set; } = new(120, 120, Run.Hud.LGamePlayLayout.BottomBand, Run.Hud.LGamePlayLayout.TopBand + 60);

    /// <summary>Builds the arena in the current scene and answers its controller.</summary>
    public static GamePlayController Build(GamePlayData? data = null, bool bindServices = true)
    {
        data ??= GameBalance.Current ?? LoadBalance();
        if (bindServices) BindServices();
        if (MoxLayerController.Instance == null) Tarsiel.Game.Content.UI.UIKit.CreateUIRoot();
        if (MoxAudioController.Instance == null) MoxAudioController.Create();
        MoxAudioController.Instance?.PreloadSounds();
        // Coins of a payout or a pickup fly on icons made now.
        FlyItemController.Instance.Prepare(FLY_ICONS);
        _ = HapticController.Instance;

        SceneLight.direction = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
        SceneLight.ambient = new Color(0.5f, 0.52f, 0.58f);

        var root = new GameObject("GamePlay");
        var gp = root.AddComponent<GamePlayController>();
        gp._data = data;
        gp._dinoControl = new GameObject("DinoController", root.transform).AddComponent<DinoController>();

        // Camera rig: the rig follows a fixed anchor at the arena's centre; the camera under it shakes.
        var centre = new GameObject("ArenaCentre", root.transform);
        var rigGo = new GameObject("CameraRig", root.transform);
        rigGo.transform.localEulerAngles = new Vector3(-CameraPitch, 0, 0);
        var follow = rigGo.AddComponent<CameraFollow>();
        float pitch = CameraPitch * MathF.PI / 180f;
        follow.distance = new Vector3(0, MathF.Sin(pitch) * CameraDistance, MathF.Cos(pitch) * CameraDistance);
        follow.transTarget = centre.transform;
        follow.normalSize = CameraSize;
        rigGo.transform.position = centre.transform.position + follow.distance;
        var camGo = new GameObject("ArenaCamera", rigGo.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraSize;
        cam.farClip = 200f;
        cam.backgroundColor = new Color(0.36f, 0.56f, 0.3f);
        follow.cam = cam;
        var shake = camGo.AddComponent<MoxCameraShake>();
        shake.magnitude = 0.22f;
        shake.shakeDuration = 0.3f;
        var camController = rigGo.AddComponent<CameraController>();
        camController._camera = cam;
        gp._camera = camController;
        gp._cameraShake = shake;

        // The floor that the pointer rays hit; it stays put while the ground art shrinks.
        var floorHit = new GameObject("FloorCollider", root.transform) { layer = ArenaLayers.Floor };
        var fc = floorHit.AddComponent<Collider>();
        fc.shape = ColliderShape.Box;
        fc.size = new Vector3(400, 0.2f, 400);
        fc.center = new Vector3(0, -0.1f, 0);
        fc.isTrigger = false;
        new GameObject("WorldUI", root.transform).AddComponent<WorldUICanvas>();
        BuildMarkers(gp, root.transform);

        // The visible arena, known from the camera, decides where the floor, wall and decorations stand.
        var visible = VisibleArena(cam);
        var fit = new GameObject("GroundFit", root.transform);
        if (ArenaArt.floorWidth > 0)
        {
            // The authored floor carries its own wall: fit it to the view's width, centred on the safe arena.
            float k = (visible.Y - visible.X) / ArenaArt.floorWidth * 0.97f;
            fit.transform.localScale = new Vector3(k, k, k);
            fit.transform.localPosition = new Vector3(0, 0, SafeCentreZ(cam));
        }
        // Only the ground shrinks as the player grows; the wall and decorations stay fitted to the view.
        gp.goGround = ArenaArt.buildFloor(fit.transform);
        ArenaArt.buildWall(fit.transform);
        ArenaArt.buildBorder(root.transform, visible);
        // Each decoration set and its far ground wait in an empty holder, built the first time they are chosen: a start
        // builds only the set it shows, and the others' vertex arrays never sit in memory unseen.
        for (int i = 0; i < ArenaArt.environmentCount; i++)
        {
            int index = i;
            var env = new GameObject("Environment" + i, fit.transform);
            env.SetActive(false);
            gp.goEnvironments.Add(env);
            var far = new GameObject("FarGroundSlot" + i, root.transform);
            far.SetActive(false);
            gp.goFarGrounds.Add(far);
            gp.environmentBuilds.Add(() =>
            {
                ArenaArt.buildEnvironment(env.transform, index, visible);
                ArenaArt.BuildFarGround(far.transform, index);
            });
        }

        var pools = new GameObject("Pools", root.transform);
        gp._enemyPool = MoxObjectPoolManager.Create("EnemyPool", new Prefab("DinoEnemy", BuildEnemy), ENEMY_POOL, pools.transform);
        gp._goldPool = MoxObjectPoolManager.Create("GoldPool", new Prefab("GoldItem", BuildGold), GOLD_POOL, pools.transform);
        gp.expPool = MoxObjectPoolManager.Create("ExpPool", new Prefab("ExpItem", BuildExp), EXP_POOL, pools.transform);
        gp.fxDeadPool = MoxObjectPoolManager.Create("FxDeadPool", new Prefab("FxDead", BuildBurst), FX_POOL, pools.transform);
        gp.fxGoldPool = gp.fxDeadPool;
        for (int t = (int)BonusType.HEART; t <= (int)BonusType.IMMORTAL; t++)
            for (int k = 0; k < 2; k++) gp.bonusItems.Add(BuildBonusItem(pools.transform, (BonusType)t));

        gp._dinoMe = BuildPlayer(root.transform);
        (gp._dinoMaxFrenzyControl, gp._dinoCircleControl, gp._meteoControl) = FrenzyArena.Build(root.transform);
        gp._control = BuildPad(root.transform, cam);
        gp._waiting = BuildWaiting(root.transform);
        return gp;
    }

    static GamePlayData LoadBalance()
    {
        try { return GameBalance.LoadFromAssets(); }
        catch (GameStartException e)
        {
            Log.Warn(e.Message + "; the arena runs on built-in balance values");
            return DefaultBalance.Create();
        }
    }

    /// <summary>Binds the run's services to the toolkit that the scene runs with.</summary>
    public static void BindServices()
    {
        RunServices.Use(SceneRunServices.Instance);
        DinoMe.bonusSprite = static type => AssetStaticController.Instance?.GetSpriteBonus(type);
    }

    static void BuildMarkers(GamePlayController gp, Transform parent)
    {
        var go = new GameObject("ArenaMarkers", parent);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = -200;
        UIElement Marker(string name, float cx, float cy)
        {
            var e = new UIElement(name) { raycastTarget = false, blocksRaycasts = false };
            e.anchorMin = e.anchorMax = Vector2.Zero;
            e.sizeDelta = Vector2.Zero;
            e.anchoredPosition = new Vector2(cx, cy);
            canvas.root.Add(e);
            return e;
        }
        var refSize = UICanvas.ReferenceResolution;
        for (int i = 0; i < SpawnRows.Length; i++) gp.goSpwamUIPos.Add(Marker("Spawn" + i, 0, refSize.Y * SpawnRows[i]));
        for (int i = 0; i < 4; i++) gp.goSpwamBonusPos.Add(Vector3.Zero);
        gp.goUIBorderRightTop = Marker("BorderRightTop", refSize.X, refSize.Y);
        gp.goUIBorderLeftBottom = Marker("BorderLeftBottom", 0, 0);
        gp.goUIBorderRightSafeTop = Marker("BorderRightSafeTop", refSize.X - SafeInsets.Y, refSize.Y - SafeInsets.W);
        gp.goUIBorderLeftSafeBottom = Marker("BorderLeftSafeBottom", SafeInsets.X, SafeInsets.Z);
    }

    /// <summary>The z of the safe arena's centre on the floor.</summary>
    static float SafeCentreZ(Camera cam)
    {
        var refSize = UICanvas.ReferenceResolution;
        float bottom = SafeInsets.Z, top = refSize.Y - SafeInsets.W;
        var mid = UIEventSystem.CanvasToScreen(new Vector2(refSize.X / 2, (bottom + top) / 2));
        cam.ScreenToFloor(mid, out var p);
        return p.Z;
    }

    /// <summary>The floor rectangle the camera sees (min x, max x, min z, max z).</summary>
    static Vector4 VisibleArena(Camera cam)
    {
        cam.ScreenToFloor(Vector2.Zero, out var a);
        cam.ScreenToFloor(new Vector2(Screen.width, Screen.height), out var b);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z));
    }

    static Collider Trigger(GameObject go, float radius, float height)
    {
        var c = go.AddComponent<Collider>();
        c.shape = ColliderShape.Circle;
        c.radius = radius;
        c.height = height;
        c.center = new Vector3(0, 0.1f + height / 2f, 0);
        return c;
    }

    static UIText LevelText(UIWorldAnchor anchor, float fontSize)
    {
        var txt = new UIText("Level") { fontSize = fontSize, outlineColor = new Color(0.1f, 0.08f, 0.06f, 0.9f), outlineWidth = 3f, bestFit = false };
        txt.sizeDelta = new Vector2(320, 50);
        anchor.element.Add(txt);
        return txt;
    }

    // The arena's pools are filled while the scene loads, to the peak of a crowded field (a frenzy: about a
    // hundred actors, dying ones included; coins lie 8 s, so a crowd eaten fast under a gold shower leaves about 60), so
    // that no frame of a run has to build an actor.
    public const int ENEMY_POOL = 100, GOLD_POOL = 80, EXP_POOL = 40, FX_POOL = 32, FLY_ICONS = 40;

    static GameObject BuildEnemy(Transform? parent)
    {
        var go = new GameObject("DinoEnemy", parent) { tag = ArenaTags.Enemy };
        var enemy = go.AddComponent<DinoEnemy>();
        Trigger(go, 0.45f, 1f);
        ArenaArt.buildShadow(go.transform);
        enemy.goCharContent = new GameObject("CharContent", go.transform).transform;
        var level = new GameObject("Level", go.transform);
        level.transform.localPosition = new Vector3(0, 1.9f, 0);
        var anchor = level.AddComponent<UIWorldAnchor>();
        anchor.labelSize = new Vector2(96, 34);
        enemy.goLevel = level;
        enemy.txtLevel = LevelText(anchor, 30);
        // Room for a rival's name and level: labels are set from characters on every spawn.
        enemy.txtLevel.ReserveChars(64);
        // Above the player's level: a chevron badge beside the red text, so the danger does not rest on colour.
        enemy.imgDanger = new UIImage("Danger") { sprite = LabelArt.Danger, shape = ImageShape.Sprite, raycastTarget = false, active = false };
        enemy.imgDanger.sizeDelta = new Vector2(40, 40);
        anchor.element.Add(enemy.imgDanger);
        return go;
    }

    static GameObject BuildGold(Transform? parent)
    {
        var go = new GameObject("GoldItem", parent) { tag = ArenaTags.Gold };
        go.AddComponent<GoldItem>();
        Trigger(go, 0.35f, 1f);
        ArenaArt.buildCoin(go.transform);
        return go;
    }

    static GameObject BuildExp(Transform? parent)
    {
        var go = new GameObject("ExpItem", parent) { tag = ArenaTags.Exp };
        go.AddComponent<ExpItem>();
        Trigger(go, 0.35f, 1f);
        ArenaArt.buildMeat(go.transform);
        return go;
    }

    static GameObject BuildBurst(Transform? parent)
    {
        var go = new GameObject("FxDead", parent);
        go.AddComponent<FxDeadItem>();
        ArenaArt.buildBurst(go.transform);
        return go;
    }

    static BonusItem BuildBonusItem(Transform parent, BonusType type)
    {
        var go = new GameObject("Bonus" + type, parent) { tag = ArenaTags.Bonus, layer = ArenaLayers.Bonus };
        var item = go.AddComponent<BonusItem>();
        item.bonusType = type;
        Trigger(go, 0.5f, 1.2f);
        ArenaArt.buildBonus(go.transform, type);
        go.SetActive(false);
        return item;
    }

    static DinoMe BuildPlayer(Transform parent)
    {
        var go = new GameObject("DinoMe", parent) { tag = ArenaTags.Player };
        var me = go.AddComponent<DinoMe>();
        Trigger(go, 0.45f, 1f);
        ArenaArt.buildShadow(go.transform);
        me.goMarker = Content.Models.EffectModels.BuildPlayerMarker();
        me.goMarker.transform.SetParent(go.transform, false);
        me.goCharContent = new GameObject("CharContent", go.transform).transform;
        var shadowGo = new GameObject("ShadowSkeleton", go.transform);
        shadowGo.transform.localPosition = new Vector3(-0.6f, 0, -0.3f);
        me.goShadowSkeleton = shadowGo.AddComponent<RigRenderer>();
        me.goShadowSkeleton.tint = new Color(0.2f, 0.15f, 0.35f, 0.55f);
        Content.Models.ShadowLooks.Fill(me.shadows, me.shadowTints);
        shadowGo.SetActive(false);

        var level = new GameObject("Level", go.transform);
        level.transform.localPosition = new Vector3(0, 1.95f, 0);
        var anchor = level.AddComponent<UIWorldAnchor>();
        // The player's label and health bar together; enemies' labels make room for it.
        anchor.labelSize = new Vector2(136, 74);
        anchor.labelCentre = 12;
        anchor.labelFixed = true;
        me.goLevel = level;
        // Its own style: gold on a dark pill with a gold rim, where enemies have plain text.
        var pill = new UIImage("LevelPill") { shape = ImageShape.RoundedRect, cornerRadius = 20, raycastTarget = false,
            color = new Color(0.1f, 0.08f, 0.14f, 0.88f), outlineColor = new Color(1f, 0.84f, 0.25f), outlineWidth = 3 };
        pill.sizeDelta = new Vector2(124, 42);
        pill.anchoredPosition = new Vector2(0, 26);
        anchor.element.Add(pill);
        me.txtLevel = LevelText(anchor, 32);
        me.txtLevel.color = new Color(1f, 0.9f, 0.3f);
        me.txtLevel.anchoredPosition = new Vector2(0, 27);

        var bar = level.AddComponent<UIHPBar>();
        var bg = new UIImage("HPBarBg") { shape = ImageShape.RoundedRect, cornerRadius = 7, raycastTarget = false };
        bg.sizeDelta = new Vector2(116, 18);
        bg.anchoredPosition = new Vector2(0, -6);
        var effect = new UIImage("HPBarEffect") { shape = ImageShape.RoundedRect, cornerRadius = 6, color = new Color(1f, 0.95f, 0.85f), fillMethod = FillMethod.Horizontal, raycastTarget = false };
        effect.sizeDelta = new Vector2(110, 12);
        var fill = new UIImage("HPBar") { shape = ImageShape.RoundedRect, cornerRadius = 6, fillMethod = FillMethod.Horizontal, raycastTarget = false };
        fill.sizeDelta = new Vector2(110, 12);
        bg.Add(effect);
        bg.Add(fill);
        anchor.element.Add(bg);
        bar.imgHPBar = fill;
        bar.imgHPBarEffect = effect;
        bar.imgHPBarBg = bg;
        bar.colorHPs = new[] { new Color(0.93f, 0.27f, 0.22f), new Color(1f, 0.72f, 0.15f), new Color(0.38f, 0.85f, 0.3f) };
        bar.colorHPNone = new Color(0.15f, 0.12f, 0.1f, 0.9f);
        bar.folowCamera = false;
        me.uiHPBar = bar;

        var icon = new UIImage("BonusIcon") { shape = ImageShape.Circle, raycastTarget = false, active = false, outlineColor = Color.White, outlineWidth = 4 };
        icon.sizeDelta = new Vector2(54, 54);
        icon.anchoredPosition = new Vector2(0, 78);
        anchor.element.Add(icon);
        me.imgIconBonus = icon;
        var blink = level.AddComponent<UIBlink>();
        blink.target = icon;
        blink.enabled = false;
        me.animIconBonus = blink;

        GameObject Fx(Func<Transform?, GameObject> build)
        {
            var fx = build(go.transform);
            fx.SetActive(false);
            return fx;
        }
        me.goFxLevelUp = Fx(ArenaArt.buildLevelUp);
        me.goFxShield = Fx(ArenaArt.buildShield);
        me.goFxHealing = Fx(ArenaArt.buildHealing);
        me.goFxLevelMax = Fx(ArenaArt.buildLevelMax);
        me.goFxBoom = Fx(ArenaArt.buildBoom);
        me.goFxBoom.transform.SetParent(parent, true);
        go.SetActive(false);
        return me;
    }

    static UIAttackPad BuildPad(Transform parent, Camera cam)
    {
        var go = new GameObject("UIAttackPad", parent);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = -50;
        var pad = go.AddComponent<UIAttackPad>();
        pad._camera = cam;
        var area = new UIElement("PadArea");
        area.Stretch();
        canvas.root.Add(area);
        pad.Bind(area);

        var hint = new UIElement("TutMove") { raycastTarget = false };
        // Well above the offer row and the level-up button at the bottom of the HUD.
        hint.At(0.5f, 0f, 0, Run.Hud.LGamePlayLayout.BottomBand + 200, 520, 180);
        var hand = new UIImage("Hand") { shape = ImageShape.Circle, color = new Color(1f, 1f, 1f, 0.85f), raycastTarget = false, outlineColor = new Color(0.2f, 0.2f, 0.25f, 0.6f), outlineWidth = 5 };
        hand.At(0.5f, 0.65f, 0, 0, 70, 70);
        var text = new UIText("Label") { text = "DRAG TO MOVE", fontSize = 46, outlineColor = new Color(0.1f, 0.1f, 0.1f, 0.8f), outlineWidth = 4 };
        text.At(0.5f, 0.2f, 0, 0, 520, 60);
        hint.Add(hand);
        hint.Add(text);
        canvas.root.Add(hint);
        pad.goTutMove = hint;
        var sway = go.AddComponent<UISway>();
        sway.target = hand;
        go.SetActive(false);
        return pad;
    }

    static GameObject BuildWaiting(Transform parent)
    {
        var go = new GameObject("Waiting", parent);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = 800;
        var cover = new UIImage("Cover") { color = new Color(0.1f, 0.14f, 0.1f) };
        cover.Stretch();
        canvas.root.Add(cover);
        var text = new UIText("Loading") { text = "Loading...", fontSize = 54 };
        text.At(0.5f, 0.5f, 0, 0, 600, 80);
        cover.Add(text);
        return go;
    }
}

/// <summary>Sways an interface element left and right (the drag hint's hand).</summary>
public sealed class UISway : Behaviour
{
    public UIElement? target;
    public float amplitude = 120f, period = 1.6f;
    float _t;
    Vector2 _base;
    bool _based;

    protected override void Update()
    {
        if (target == null) return;
        if (!_based) { _base = target.anchoredPosition; _based = true; }
        _t += Time.unscaledDeltaTime;
        target.anchoredPosition = _base + new Vector2(MathF.Sin(_t * MathF.Tau / period) * amplitude, 0);
    }
}

/// <summary>
/// The run's services in the game scene: screens through the layer manager, the audio controller, the event
/// funnel, the notification toasts, the rating controller, and advertisements through the ads facade once it is
/// installed (before that, as with no services: no reward, the banner counts as shown).
/// </summary>
public sealed class SceneRunServices : IRunServices
{
    public static readonly SceneRunServices Instance = new();
    SceneRunServices() { }

    public T? Show<T>(string key) where T : class => RunServices.As<T>(key, MoxLayerController.Instance?.ShowLayer(key));
    public bool Show(string key) => Show<MoxLayer>(key) != null;
    public void Prepare(string key) => MoxLayerController.Instance?.PrepareLayer(key);
    public void Hide(string key) => MoxLayerController.Instance?.HideLayer(key);
    public void PlaySound(string name) => MoxAudioController.Instance?.PlaySound(name, false);
    public void PlayMusic(string name) => MoxAudioController.Instance?.PlayMusic(name);
    public void LogEvent(string name) => GameConfig.analytics.Log(name, null);

    public void ShowRewarded(string placement, Action<bool> onDone, params object?[]? parameters)
    {
        if (MoxAdsSdk.s_adsManager != null) MoxAdsSdk.ShowRewarded(onDone, placement, parameters);
        else onDone(false);
    }

    public void ShowInterstitial(string placement, params object?[]? parameters)
    {
        if (MoxAdsSdk.s_adsManager != null) MoxAdsSdk.ShowInterstitial(onClosed: null, placement, ignoreCheckTime: false, parameters);
    }

    public bool ShowBannerBottom() => MoxAdsSdk.s_adsManager == null || MoxAdsSdk.ShowBanner(MoxAdsBannerPosition.Bottom);
    public bool BannerOkToShow() => MoxAdsSdk.s_adsManager == null || MoxAdsSdk.IsBannerOKToShow();
    public void PrepareRating() => MoxRateAppController.Ensure().StartWaitReviewInfo();
    public void ToastError(string text) => MoxNotifyController.Instance?.AddNotify(text, MoxNotifyController.TypeNotify.Error);
    public bool isDeveloper => MoxGameConfig.Instance?.isDeveloper == true;

    /// <summary>A question with two answers in the game's message popup; no answer (false) when it cannot open.</summary>
    public void Confirm(string title, string text, string yes, string no, Action<bool> answer)
    {
        var popup = Screens.Meta.Update.LPopup.OpenPopup(title, text, yes, no, answer, isClose: false, lockClose: false);
        if (popup == null) answer(false);
    }
}
