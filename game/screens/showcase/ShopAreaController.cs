using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.Run;

namespace Tarsiel.Game.Screens.Showcase;

/// <summary>
/// The character showcase: one dinosaur figure on a small round stage with a slow sunburst behind it,
/// standing in the world just in front of the arena camera so that it shows through the spotlight of the
/// popup over it. The stage follows the camera every frame and is placed by a point of the canvas
/// (<see cref="viewPoint"/>, where the figure's feet stand) and a width (<see cref="viewWidth"/>, the
/// figure's length in canvas units). Figures are borrowed from the run's model pool (or from the
/// showcase's own pool when no run is in the scene) and keep animating while the game is paused.
/// </summary>
public sealed class ShopAreaController : Behaviour
{
    public const string DIE = "Die";

    static ShopAreaController? _instance;
    bool _duplicate;

    /// <summary>The showcase of the scene: a registered one, else one found in the scene, else a new one.</summary>
    public static ShopAreaController Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<ShopAreaController>(true);
            return _instance ??= Create();
        }
    }

    /// <summary>The showcase if the scene has one, without making it.</summary>
    public static ShopAreaController? Existing =>
        _instance != null && _instance.gameObject.alive ? _instance : GameObject.FindObjectOfType<ShopAreaController>(true);

    /// <summary>The stage root, placed in front of the camera.</summary>
    public GameObject? goContent;
    /// <summary>The stage itself: pedestal and sunburst.</summary>
    public GameObject? goUnlock;
    /// <summary>Shown with the death pose: a puff of stars, then dizzy stars over the fallen figure.</summary>
    public GameObject? goFxDead;
    /// <summary>Holds the figure.</summary>
    public Transform? tranDinoUnlock;
    /// <summary>The figure on display, or none.</summary>
    public SubCharactor? subDinoUnlock;
    /// <summary>The showcase's own model pool, made when the scene has no run to borrow from.</summary>
    public DinoController? ownPool;

    /// <summary>Canvas point under the figure's feet.</summary>
    public Vector2 viewPoint = new(540, 1060);
    /// <summary>Figure length in canvas units.</summary>
    public float viewWidth = 560;
    /// <summary>How far the camera looks down onto the stage, degrees.</summary>
    public float viewTilt = 16f;
    /// <summary>How far the figure turns toward the camera from a side view, degrees.</summary>
    public float viewYaw = 28f;
    /// <summary>Distance of the stage from the camera along its view, world units.</summary>
    public float stageDistance = 4f;

    /// <summary>Who showed the figure on display (a screen), so that a screen closing late does not hide the next one's.</summary>
    public object? owner { get; private set; }

    Transform? _rays;
    bool _labelsHidden;
    float _raysAngle;
    DinoController? _pool;

    public static ShopAreaController Create()
    {
        var go = new GameObject("ShopArea");
        return go.AddComponent<ShopAreaController>();
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive)
        {
            _duplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        if (goContent == null) BuildStage();
        SetStageActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this && !_duplicate) _instance = null;
    }

    void BuildStage()
    {
        goContent = new GameObject("Content", transform);
        goUnlock = ShowcaseArt.BuildStage(goContent.transform, out _rays);
        var anchor = new GameObject("DinoUnlock", goContent.transform);
        tranDinoUnlock = anchor.transform;
        goFxDead = ShowcaseArt.BuildDeathFx(goContent.transform);
        goFxDead.SetActive(false);
    }

    void SetStageActive(bool on)
    {
        goContent?.SetActive(on);
        goUnlock?.SetActive(on);
        tranDinoUnlock?.gameObject.SetActive(on);
    }

    /// <summary>Where the figure stands on screen and how long it looks there (canvas units).</summary>
    public void SetView(Vector2 canvasPoint, float width)
    {
        viewPoint = canvasPoint;
        viewWidth = width > 1 ? width : 1;
        Place();
    }

    /// <summary>The figure on display, or none.</summary>
    public int shownId => subDinoUnlock?.id ?? 0;

    /// <summary>Shows the dinosaur of a model id playing a clip ("Die" once with the death effect, anything else looping).</summary>
    public void ShowDinoUnlock(int id, string animName) => ShowDinoUnlock(id, animName, null);

    /// <summary>As <see cref="ShowDinoUnlock(int, string)"/>, remembering the screen that asked.</summary>
    public void ShowDinoUnlock(int id, string animName, object? by)
    {
        int modelId = id < 1000 ? id + 1000 : id;
        if (subDinoUnlock == null || !subDinoUnlock.gameObject.alive || subDinoUnlock.id != modelId)
        {
            GiveBackFigure();
            var pool = Pool();
            var figure = pool.BorrowDino(modelId);
            if (figure != null && tranDinoUnlock != null)
            {
                // The model's own colours: a model id carries its colour variant (2003 is the second look of 1003).
                figure.LoadSkin(DinoModels.VariantOf(modelId));
                // A model back from the arena may still carry an enemy's fade.
                if (figure._skeAnim != null) figure._skeAnim.tint = Color.White;
                figure.transform.SetParent(tranDinoUnlock);
                figure.transform.localPosition = Vector3.Zero;
                figure.transform.localRotation = Quaternion.Identity;
                figure.transform.localScale = Vector3.One;
                figure.gameObject.SetActive(true);
                subDinoUnlock = figure;
            }
        }
        owner = by;
        SetStageActive(true);
        HideArenaLabels(true);
        bool die = animName == DIE;
        if (subDinoUnlock != null)
        {
            subDinoUnlock.animTimeScale = 1f;
            subDinoUnlock.Play(animName, !die);
        }
        if (goFxDead != null)
        {
            // Switched off first so the effect replays from its start.
            goFxDead.SetActive(false);
            goFxDead.SetActive(die);
        }
        Place();
    }

    /// <summary>The grey look of a character not yet unlocked.</summary>
    public void SetGrayScale() => subDinoUnlock?.SetGray(true);

    public void ClearGrayScale() => subDinoUnlock?.SetGray(false);

    /// <summary>Empties the stage and gives the figure back to its pool.</summary>
    public void HideAll()
    {
        SetStageActive(false);
        HideArenaLabels(false);
        goFxDead?.SetActive(false);
        GiveBackFigure();
        owner = null;
    }

    /// <summary>Empties the stage only when the figure on display is the one this screen asked for (or none asked).</summary>
    public void HideAll(object? by)
    {
        if (by != null && owner != null && !ReferenceEquals(owner, by) && subDinoUnlock != null) return;
        HideAll();
    }

    /// <summary>The arena's floating labels (levels, health bars) would float over the stage: hidden while it is up.</summary>
    void HideArenaLabels(bool hide)
    {
        var root = WorldUICanvas.current?.root;
        if (root == null || _labelsHidden == hide) return;
        _labelsHidden = hide;
        root.alpha = hide ? 0f : 1f;
    }

    void GiveBackFigure()
    {
        var figure = subDinoUnlock;
        subDinoUnlock = null;
        if (figure == null || !figure.gameObject.alive) return;
        figure.SetGray(false);
        var pool = figure.poolOwner?.transform.parent?.gameObject.GetComponent<DinoController>() ?? _pool;
        if (pool != null) pool.GiveBackDino(figure);
        else figure.gameObject.SetActive(false);
    }

    /// <summary>The run's model pool when a run is in the scene, else the showcase's own.</summary>
    DinoController Pool()
    {
        var run = GamePlayController.instance?.dinoControl;
        if (run != null && run.gameObject.alive) return _pool = run;
        if (ownPool == null || !ownPool.gameObject.alive)
        {
            if (!Resources.Exists(DinoController.ASSET_PREFIX + DinoController.FALLBACK_ID)) RunModule.BindContent();
            ownPool = new GameObject("ShowcasePool", transform).AddComponent<DinoController>();
        }
        return _pool = ownPool;
    }

    protected override void Update()
    {
        // A paused game stops the figure's own clock; the showcase keeps it moving on real time.
        if (Time.timeScale < 0.1f && goUnlock != null && goUnlock.activeSelf && subDinoUnlock != null)
            subDinoUnlock._skeAnim?.Advance(Time.unscaledDeltaTime);
        _raysAngle = (_raysAngle + Time.unscaledDeltaTime * 14f) % 360f;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the stage in front of the camera under <see cref="viewPoint"/>, facing the camera.</summary>
    public void Place()
    {
        if (goContent == null || !goContent.activeSelf) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ct = cam.transform;
        Vector3 f = ct.forward, u = ct.up, r = ct.right;
        var a = cam.ScreenPointToRay(UIEventSystem.CanvasToScreen(viewPoint));
        var b = cam.ScreenPointToRay(UIEventSystem.CanvasToScreen(viewPoint + new Vector2(100, 0)));
        float da = Vector3.Dot(a.direction, f), db = Vector3.Dot(b.direction, f);
        if (da < 1e-4f || db < 1e-4f) return;
        var pa = a.GetPoint(stageDistance / da);
        var pb = b.GetPoint(stageDistance / db);
        float worldPerUnit = Vector3.Distance(pa, pb) / 100f;
        float scale = viewWidth * worldPerUnit / DinoModels.StandardLength;

        float tilt = viewTilt * MathF.PI / 180f, yaw = viewYaw * MathF.PI / 180f;
        var up = Vector3.Normalize(u * MathF.Cos(tilt) - f * MathF.Sin(tilt));
        var back = -f - up * Vector3.Dot(-f, up);
        back = back.LengthSquared() > 1e-8f ? Vector3.Normalize(back) : -f;
        var x = Vector3.Normalize(r * MathF.Cos(yaw) + back * MathF.Sin(yaw));
        var z = Vector3.Normalize(Vector3.Cross(x, up));
        x = Vector3.Cross(up, z);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, up.X, up.Y, up.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var t = goContent.transform;
        t.position = pa;
        t.rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        t.localScale = new Vector3(scale, scale, scale);

        if (_rays != null)
        {
            // The sunburst faces the camera and turns slowly, centred behind the figure's body.
            _rays.rotation = ct.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _raysAngle * MathF.PI / 180f);
            _rays.position = pa + up * (0.55f * scale) + f * (1.4f * scale);
        }
    }

    internal static void ResetStatics() => _instance = null;
    static ShopAreaController() => global::Mox.Engine.Engine.ResetWithEachEngine(ResetStatics);
}
