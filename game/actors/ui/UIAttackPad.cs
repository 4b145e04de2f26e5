using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Actors;

/// <summary>
/// Turns the pointer into the position of the player's dinosaur. While the pointer is down the
/// dinosaur stays at the floor point under it, shifted by the offset they had at touch-down and
/// kept inside the playable rectangle. A touch on a bonus pickup asks for that bonus at once.
/// Arrow keys and WASD steer a virtual pointer along the same path; it only steers, it never presses a pickup.
/// </summary>
public sealed class UIAttackPad : Behaviour
{
    public int layerMask = 1 << ArenaLayers.Floor;
    public int layerBonus = 1 << ArenaLayers.Bonus;
    public Camera? _camera;
    /// <summary>The drag hint.</summary>
    public UIElement? goTutMove;
    /// <summary>The invisible element that takes the pointer.</summary>
    public UIElement? padArea;
    public Vector3 padding;
    public Vector2 xBorder = new(-5, 5);
    public Vector2 zBorder = new(-8, 8);
    public DinoMe? _dinoMe;

    /// <summary>The developer panel's switch that hides the interface for recordings.</summary>
    public static Func<bool> interfaceHidden { get; internal set; } = static () => false;
    static UIAttackPad() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => interfaceHidden = static () => false);
    /// <summary>Keyboard steering speed, as a share of the view's height per second.</summary>
    public float keySpeed = 0.45f;

    Vector2 _keyPointer;
    bool _keySteering;

    public void Bind(UIElement area)
    {
        padArea = area;
        area.raycastTarget = true;
        area.onPointerDown = OnPointerDown;
        area.onBeginDrag = OnDragEvent;
        area.onDrag = OnDragEvent;
        area.onPointerUp = OnPointerUp;
    }

    protected override void OnEnable()
    {
        if (goTutMove != null) goTutMove.active = !(RunServices.current.isDeveloper && interfaceHidden());
    }

    protected override void OnDisable()
    {
        _keySteering = false;
        _dinoMe = null;
        padding = Vector3.Zero;
    }

    void OnPointerDown(PointerEventData e) => PointerDown(Input.mousePosition);
    void OnDragEvent(PointerEventData e) => PointerDrag(Input.mousePosition);
    void OnPointerUp(PointerEventData e) { if (!_keySteering) PointerUp(); }

    /// <summary>Starts steering from a screen point; a real press (not the keyboard) there may take a bonus pickup.</summary>
    public void PointerDown(Vector2 screen, bool press = true)
    {
        if (goTutMove != null && goTutMove.active) goTutMove.active = false;
        if (press) CheckClickBonus(screen);
        var me = ArenaRun.instance?.dinoMe;
        _dinoMe = me;
        if (me == null) return;
        me.PlayAnimRun();
        padding = me.transform.position - GetPosInMap(screen);
    }

    public void PointerDrag(Vector2 screen)
    {
        if (!ArenaRun.isPlaying || _dinoMe == null) return;
        var p = GetPosInMap(screen);
        var target = p + padding;
        bool limited = false;
        if (target.X < xBorder.X) { target.X = xBorder.X; limited = true; }
        else if (target.X > xBorder.Y) { target.X = xBorder.Y; limited = true; }
        if (target.Z < zBorder.X) { target.Z = zBorder.X; limited = true; }
        else if (target.Z > zBorder.Y) { target.Z = zBorder.Y; limited = true; }
        _dinoMe.SetPosition(target);
        if (limited) padding = _dinoMe.transform.position - p;
    }

    public void PointerUp()
    {
        if (_dinoMe == null) return;
        _dinoMe.PlayAnimIdle();
        _dinoMe = null;
        padding = Vector3.Zero;
    }

    /// <summary>The floor point under a screen point, or the origin when the ray misses.</summary>
    public Vector3 GetPosInMap(Vector2 screen)
    {
        var cam = _camera ?? Camera.main;
        if (cam == null) return Vector3.Zero;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 200f, layerMask) ? hit.point : Vector3.Zero;
    }

    public Vector3 GetPosInMap() => GetPosInMap(Input.mousePosition);

    public void CheckClickBonus(Vector2 screen)
    {
        var cam = _camera ?? Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 200f, layerBonus)) return;
        var bonus = hit.collider.GetComponent<BonusItem>();
        if (bonus != null && bonus.gameObject.activeInHierarchy) ArenaRun.instance?.EatBonusFast(bonus, true);
    }

    public bool IsMoving() => _dinoMe != null;

    public void ShowHideUI()
    {
        if (goTutMove != null) goTutMove.active = false;
    }

    public void SetBorder(Vector2 xBorder, Vector2 zBorder)
    {
        this.xBorder = xBorder;
        this.zBorder = zBorder;
    }

    protected override void Update()
    {
        float dx = 0, dy = 0;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dx -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dx += 1;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) dy += 1;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) dy -= 1;
        // A gamepad's left stick steers the same way, as far as it is pushed (the window leaves the pointer alone).
        var stick = Vector2.Zero;
        if (ArenaRun.isPlaying)
        {
            Input.ClaimStick();
            stick = Input.stick;
        }
        dx += stick.X;
        dy += stick.Y;
        bool held = dx != 0 || dy != 0;
        if (held && !_keySteering)
        {
            if (_dinoMe != null) return; // the mouse is steering
            var me = ArenaRun.instance?.dinoMe;
            var cam = _camera ?? Camera.main;
            if (me == null || cam == null) return;
            var s = cam.WorldToScreenPoint(me.transform.position);
            _keyPointer = new Vector2(s.X, s.Y);
            _keySteering = true;
            PointerDown(_keyPointer, press: false);
        }
        else if (!held && _keySteering)
        {
            _keySteering = false;
            PointerUp();
            return;
        }
        if (!_keySteering) return;
        float step = keySpeed * Screen.height * Time.deltaTime;
        var dir = new Vector2(dx, dy);
        float len = dir.Length();
        if (len > 1f) dir /= len;
        _keyPointer = Vector2.Clamp(_keyPointer + dir * step, Vector2.Zero, new Vector2(Screen.width, Screen.height));
        PointerDrag(_keyPointer);
    }
}
