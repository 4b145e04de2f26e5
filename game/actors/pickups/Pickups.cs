using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// An experience pickup (tag "EXP"): it arcs out of its source and lies on the floor until eaten.
/// An exp of 0 or less is meat worth a share of the current level.
/// </summary>
public sealed class ExpItem : MoxObjectPoolItem
{
    public double exp;
    public bool isMoving;

    Vector3 _from, _to, _scaleFrom, _eulerFrom, _eulerTo;
    float _height;
    Action? _callback;
    // Made with the pickup (when its pool is filled), not on its first flight in a run.
    readonly Action<float> _onUpdate;
    readonly Action _onDone;

    public ExpItem()
    {
        _onUpdate = Step;
        _onDone = Done;
    }

    /// <summary>
    /// Flies along a parabola from vFrom to vTo over time seconds: the arc peaks at half the height
    /// difference plus 0.8 plus h above the straight line, while the scale eases to one and the angles to
    /// eulerTarget. The pickup can be collected during the flight.
    /// </summary>
    public void MoveParabolGlobal(Vector3 vFrom, Vector3 vTo, Vector3 eulerTarget, float time, Action? callback, Ease moveType, float h)
    {
        if (isMoving) Tweens.Kill(this);
        isMoving = true;
        transform.position = vFrom;
        gameObject.SetActive(true);
        _height = MathF.Abs(vFrom.Y - vTo.Y) * 0.5f + 0.8f + h;
        _from = transform.position;
        _to = vTo;
        _scaleFrom = transform.localScale;
        _eulerFrom = transform.localEulerAngles;
        _eulerTo = eulerTarget;
        _callback = callback;
        Tweens.Value(this, 0f, 1f, time, _onUpdate).SetEase(moveType).OnComplete(_onDone);
    }

    /// <summary>Where the arc puts the pickup at a tween value (the arc takes the value unclamped).</summary>
    public static Vector3 ArcPoint(Vector3 from, Vector3 to, float height, float v)
    {
        var p = Vector3.Lerp(from, to, Math.Clamp(v, 0f, 1f));
        p.Y += 4f * height * v * (1f - v);
        return p;
    }

    void Step(float v)
    {
        float c = Math.Clamp(v, 0f, 1f);
        transform.position = ArcPoint(_from, _to, _height, v);
        transform.localScale = Vector3.Lerp(_scaleFrom, Vector3.One, c);
        transform.localEulerAngles = Vector3.Lerp(_eulerFrom, _eulerTo, c);
    }

    void Done()
    {
        isMoving = false;
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!isMoving) return;
        isMoving = false;
        _callback = null;
    }
}

/// <summary>A gold coin on the floor (tag "Gold"): it lies there for a while and is collected on touch.</summary>
public sealed class GoldItem : MoxObjectPoolItem
{
    public MoxObjectPoolManager? poolManager;
    /// <summary>Seconds the coin stays on the floor before it goes back to its pool.</summary>
    public float timeHide = 8f;
    public int gold;
    float _left = -1;
    bool _waitFrame;

    public void SetGold(int gold) => this.gold = gold;

    /// <summary>Seconds left before an untouched coin disappears; negative when it is not waiting.</summary>
    public float timeLeft => _left;

    protected override void OnEnable()
    {
        // The wait starts after the frame in which the coin appeared.
        _left = timeHide;
        _waitFrame = true;
    }

    protected override void OnDisable() => _left = -1;

    protected override void Update()
    {
        if (_left < 0) return;
        if (_waitFrame) { _waitFrame = false; return; }
        _left -= Time.deltaTime;
        if (_left <= 0) { _left = -1; GiveBackSelf(); }
    }

    /// <summary>
    /// The collection effect: a burst on the floor, a coin flying from above the pickup to the gold counter,
    /// and the pickup back in its pool. The caller credits <see cref="gold"/>. A coin that is no longer on the
    /// floor (already collected or expired) does nothing, so it never flies or returns twice.
    /// </summary>
    public void GetGold()
    {
        if (!gameObject.activeSelf) return;
        _left = -1;
        var pos = transform.position;
        var ui = FlyItemController.WorldToInterface(pos);
        ArenaRun.instance?.FxGold(pos);
        FlyItemController.Instance.FlyGold(ui, 1, null);
        GiveBackSelf();
    }

    /// <summary>
    /// Makes room in a coin pool whose every coin is lying on the floor: the one nearest to vanishing goes back a
    /// little early, so the next drop reuses it instead of building a coin in play. Nothing when one is free.
    /// </summary>
    public static void MakeRoom(MoxObjectPoolManager pool)
    {
        var items = pool.pool;
        GoldItem? nearest = null;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.isUsing && it.gameObject.alive) return;
            if (it is GoldItem coin && coin.gameObject.activeSelf && coin._left >= 0 && (nearest == null || coin._left < nearest._left))
                nearest = coin;
        }
        if (nearest == null) return;
        nearest._left = -1;
        nearest.GiveBackSelf();
    }

    void GiveBackSelf()
    {
        var pool = poolManager ?? poolOwner;
        if (pool != null) pool.GiveBackObject(gameObject);
        else gameObject.SetActive(false);
    }
}

/// <summary>A short pooled effect (death and gold bursts) that returns itself after it has played.</summary>
public sealed class FxDeadItem : MoxObjectPoolItem
{
    public MoxObjectPoolManager? _manager;
    public float timeHide = 0.8f;
    float _left = -1;
    bool _waitFrame;

    protected override void OnEnable() { _left = timeHide; _waitFrame = true; }
    protected override void OnDisable() => _left = -1;

    protected override void Update()
    {
        if (_left < 0) return;
        if (_waitFrame) { _waitFrame = false; return; }
        _left -= Time.deltaTime;
        if (_left > 0) return;
        _left = -1;
        var pool = _manager ?? poolOwner;
        if (pool != null) pool.GiveBackObject(gameObject);
        else gameObject.SetActive(false);
    }
}

/// <summary>
/// A bonus pickup (tag "Bonus"): one scene object per bonus type, switched on when the run places
/// it, drifting across the arena at <see cref="GameConfig.BONUS_MOVE_SPEED"/>; a missed one is parked
/// as an offer on the HUD.
/// </summary>
public sealed class BonusItem : Behaviour
{
    public BonusType bonusType;
    public DataBonusRate? dataBonus;
    public bool isDrop;
    readonly Action _onArrive;

    public BonusItem() { _onArrive = Arrive; }

    public void Init(DataBonusRate dataBonus, Vector3 poStart, Vector3 posEnd, bool isDrop)
    {
        this.dataBonus = dataBonus;
        this.isDrop = isDrop;
        Tweens.Kill(transform);
        transform.position = poStart;
        gameObject.SetActive(true);
        float duration = Vector3.Distance(poStart, posEnd) / GameConfig.BONUS_MOVE_SPEED;
        Tweens.Move(transform, posEnd, duration).OnComplete(_onArrive);
    }

    void Arrive()
    {
        var row = dataBonus;
        dataBonus = null;
        gameObject.SetActive(false);
        if (row != null) ArenaRun.instance?.hud.AddBonusAd(row);
    }

    /// <summary>Takes the pickup off the field; nothing when it is not there.</summary>
    public void Clear()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        dataBonus = null;
    }
}
