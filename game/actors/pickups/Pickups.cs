using System.Numerics;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Game.Run;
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
    Action<float>? _onUpdate;
    Action? _onDone;

    /// <summary>Flies along a parabola from vFrom to vTo over time seconds, with an extra height h.</summary>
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
        _onUpdate ??= Step;
        _onDone ??= Done;
        Tweens.Value(this, 0f, 1f, time, _onUpdate).SetEase(moveType).OnComplete(_onDone);
    }

    void Step(float v)
    {
        float c = Math.Clamp(v, 0f, 1f);
        var p = Vector3.Lerp(_from, _to, c);
        p.Y += 4f * _height * v * (1f - v);
        transform.position = p;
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
        if (isMoving) { Tweens.Kill(this); isMoving = false; }
    }
}

/// <summary>A gold coin on the floor (tag "Gold"): it lies there for a while and is collected on touch.</summary>
public sealed class GoldItem : MoxObjectPoolItem
{
    public MoxObjectPoolManager? poolManager;
    public float timeHide = 6f;
    public int gold;
    float _left = -1;
    bool _waitFrame;

    public void SetGold(int gold) => this.gold = gold;

    protected override void OnEnable()
    {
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

    /// <summary>The collection effect: a burst, a coin flying to the gold counter, back to the pool.</summary>
    public void GetGold()
    {
        _left = -1;
        var pos = transform.position;
        GamePlayController.instance?.FxGold(pos);
        RunServices.flyGold(pos, 1);
        GiveBackSelf();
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
/// it, drifting across the arena; a missed one is parked as an offer on the HUD.
/// </summary>
public sealed class BonusItem : Behaviour
{
    public BonusType bonusType;
    public DataBonusRate? dataBonus;
    public bool isDrop;
    Action? _onArrive;

    public void Init(DataBonusRate dataBonus, Vector3 poStart, Vector3 posEnd, bool isDrop)
    {
        this.dataBonus = dataBonus;
        this.isDrop = isDrop;
        transform.position = poStart;
        gameObject.SetActive(true);
        float duration = Vector3.Distance(poStart, posEnd) / GameConfig.BONUS_MOVE_SPEED;
        _onArrive ??= Arrive;
        Tweens.Move(transform, posEnd, duration).OnComplete(_onArrive);
    }

    void Arrive()
    {
        var row = dataBonus;
        if (row != null) GamePlayController.instance?.hud.AddBonusAd(row);
        gameObject.SetActive(false);
    }

    public void Clear()
    {
        if (!gameObject.activeSelf) return;
        Tweens.Kill(transform);
        gameObject.SetActive(false);
        dataBonus = null;
    }
}
