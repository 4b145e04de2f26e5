/*
 * Runs a round of the game: the player's fish, the school around it, score, hearts, growth and the
 * pilot that plays unattended. Start leads to ShowMenu, and StartRound resets the state and starts
 * the HUD's countdown; Update then moves the hero, spawns and moves fish and passes each contact
 * to Meet. The countdown or the last heart leads to End, which shows the result and keeps the
 * round's state, so that Revive can go on from it. Size is held as _mass, the square of the hero's
 * radius, and decides what can be eaten, what appears and what the HUD shows.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;

namespace ReefRush;

/// <summary>A fish of the school, borrowed from the pool while it swims across the reef.</summary>
public sealed class Fish : MoxObjectPoolItem
{
    /// <summary>
    /// Created once with the pooled fish and reused; each borrowing has to set its picture, size
    /// and position again.
    /// </summary>
    public UIImage image = null!;
    public Species species = null!;
    public Vector2 position;
    public float speed, scale, wobble;
    /// <summary>
    /// Depends on both species and scale, so set the two before reading it: a minnow at scale 1.15
    /// has 26 × 1.15 = 29.9.
    /// </summary>
    public float radius => species.radius * scale;
}

/// <summary>
/// One round on the reef: the player's fish follows the pointer, fish of every size swim in from both sides,
/// the smaller ones are eaten (points, growth), a bigger one costs a heart. A round lasts a minute or until the
/// last heart; an extra life (a rewarded ad) once per round continues it.
/// </summary>
public sealed class ReefRound : Behaviour
{
    public const int MaxHearts = 3;
    public const float RoundSeconds = 60f, StartRadius = 40f, MaxRadius = 190f;
    /// <summary>
    /// Canvas units with y upwards from the bottom left corner. Top and Bottom bound where the hero
    /// may be steered and, 40 units further in, where fish appear.
    /// </summary>
    const float Top = 1640, Bottom = 250, Width = 1080;
    const string BestKey = "REEF_BEST_SCORE";

    /// <summary>
    /// extraLifeUsed is also true when the clock ended the round.
    /// </summary>
    public sealed record Result(bool eaten, int score, int fishEaten, string biggest, bool newBest, bool extraLifeUsed);

    public static ReefRound? Instance { get; private set; }
    public static int BestScore => KeyValueStore.GetInt(BestKey, 0);

    public UIElement school = null!;
    public MoxObjectPoolManager pool = null!;
    public bool autoplay;
    /// <summary>New fish swim in (tests turn it off to place their own).</summary>
    internal bool spawning = true;
    public bool playing { get; private set; }

    /// <summary>
    /// The fish now borrowed from the pool. Add and remove them together with borrowing and
    /// GiveBack, or the pool and this list disagree.
    /// </summary>
    readonly List<Fish> _swimming = new();
    UIImage _hero = null!;
    Vector2 _heroPos, _heroVel;
    /// <summary>
    /// _hurtFor is the time left in which bigger fish do no harm; _spawnIn and _pilotWait count
    /// down to the next fish and the pilot's next button press.
    /// </summary>
    float _mass, _spawnIn, _hurtFor, _pilotWait;
    int _hearts, _score, _eaten, _edibleTier;
    bool _extraLifeUsed, _facingLeft;
    LHud? _hud;
    /// <summary>
    /// A fixed seed that StartRound does not reset: a later round goes on in the same sequence.
    /// </summary>
    readonly SeededRandom _rng = new(20270104);

    /// <summary>
    /// Eating adds area, so the same meal makes a big fish grow less than a small one.
    /// </summary>
    public float heroRadius => MathF.Sqrt(_mass);
    public int hearts => _hearts;
    public int score => _score;
    public int fishEaten => _eaten;
    public Vector2 heroPosition => _heroPos;
    /// <summary>Fish swimming now.</summary>
    public IReadOnlyList<Fish> swimming => _swimming;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Clears the reference only if it is still this round's, so that destroying an old round
    /// leaves a newer one in place.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        // The hero must exist before ShowMenu, which hides it.
        _hero = school.Add(new UIImage("Hero") { raycastTarget = false, active = false });
        _hero.anchorMin = _hero.anchorMax = Vector2.Zero;
        ShowMenu();
    }

    // ---------------- screens ----------------

    public void ShowMenu()
    {
        playing = false;
        ClearSchool();
        _hero.active = false;
        MoxLayerController.Instance?.HideLayer(nameof(LHud));
        MoxLayerController.Instance?.ShowLayer(nameof(LMenu));
        Mox.Sdk.Services.Ads.MoxAdsSdk.ShowBanner(Mox.Sdk.Services.Ads.MoxAdsBannerPosition.Bottom);
        _pilotWait = 1.5f;
    }

    public void StartRound()
    {
        var layers = MoxLayerController.Instance!;
        layers.HideLayer(nameof(LMenu));
        Mox.Sdk.Services.Ads.MoxAdsSdk.HideBanner();
        _hud = layers.ShowLayer<LHud>();
        ClearSchool();
        // Set before EdibleTier and Spawn, since both work from the hero's radius; likewise the
        // hero's position comes before the scattered fish, which keep their distance from it.
        _mass = StartRadius * StartRadius;
        _hearts = MaxHearts;
        _score = _eaten = 0;
        _edibleTier = EdibleTier();
        _extraLifeUsed = false;
        _hurtFor = 0;
        _heroPos = new Vector2(Width / 2, (Top + Bottom) / 2);
        _heroVel = Vector2.Zero;
        _hero.active = true;
        // The first fish from the side comes on the first frame of play.
        _spawnIn = 0;
        for (int i = 0; i < 6; i++) Spawn(scatter: true);
        playing = true;
        if (_hud != null)
        {
            _hud.timer.SetSeconds(RoundSeconds);
            _hud.timer.StartCountDown();
            _hud.timer.OnCountDownComplete = () => End(eaten: false);
        }
        RefreshHud();
        var tide = ReefTide.current;
        Toast(tide.bonusSpecies != null ? $"{tide.title}: {Plural(tide.bonusSpecies)} score x{tide.bonusFactor}!" : "Eat the small ones. Flee the big ones!");
        MoxConfigLog("play_game");
    }

    /// <summary>The extra life of the rewarded ad: one heart back and the clock going on where it stopped.</summary>
    public void Revive()
    {
        _extraLifeUsed = true;
        _hearts = 1;
        // Time to get away from the fish still around; mass, score and school are as End left
        // them.
        _hurtFor = 2.5f;
        playing = true;
        _hud?.timer.ContinueCountDown();
        RefreshHud();
        Toast("One more life. Swim carefully!", MoxNotifyController.TypeNotify.Success);
    }

    void End(bool eaten)
    {
        // The clock and the last heart can both call this; only the first call counts.
        if (!playing) return;
        playing = false;
        _hud?.timer.StopCountDown();
        // Compared before saving, because BestScore reads the store that is about to change. An
        // equal score is no new best.
        bool best = _score > BestScore;
        if (best) { KeyValueStore.SetInt(BestKey, _score); KeyValueStore.Save(); }
        var audio = MoxAudioController.Instance;
        audio?.PlaySound(best ? ReefSounds.Reward : ReefSounds.Over);
        var over = MoxLayerController.Instance?.ShowLayer<LGameOver>();
        over?.Show(new Result(eaten, _score, _eaten, SizeName(), best, _extraLifeUsed || !eaten));
        if (best) Toast("New best score!", MoxNotifyController.TypeNotify.Success);
        Log.Info($"reef: round over ({(eaten ? "gobbled" : "time")}), score {_score}, {_eaten} fish, size {heroRadius:0}");
        _pilotWait = 2.5f;
    }

    // ---------------- the round's frame ----------------

    protected override void Update()
    {
        // Runs even between rounds, when the pilot presses buttons, and before MoveHero, so that
        // the hero steers by this frame's target.
        if (autoplay) Pilot();
        if (!playing) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        MoveHero(dt);
        _spawnIn -= dt;
        if (_spawnIn <= 0 && spawning)
        {
            Spawn(scatter: false);
            _spawnIn = _rng.Range(0.35f, 0.7f);
        }
        // Backwards, because GiveBack and Meet may remove the fish at i; the ones that shift down
        // have been handled already.
        for (int i = _swimming.Count - 1; i >= 0; i--)
        {
            var f = _swimming[i];
            f.wobble += dt;
            f.position.X += f.speed * dt;
            // The bobbing, up to 10 units, goes into the picture and the contact test but not into
            // position, so it cannot add up.
            float y = f.position.Y + MathF.Sin(f.wobble * 2.2f) * 10;
            f.image.anchoredPosition = new Vector2(f.position.X, y);
            // The limit of 2.2 radii lies outside the 2 radii at which fish start, or new ones
            // would be given back at once.
            if (f.position.X < -f.radius * 2.2f || f.position.X > Width + f.radius * 2.2f) { GiveBack(i); continue; }
            // The 0.62 lets the pictures overlap before it counts: a hero of 40 and a minnow of 26
            // meet at under 40.9 units.
            if (Vector2.DistanceSquared(_heroPos, new Vector2(f.position.X, y)) < Sq((heroRadius + f.radius) * 0.62f)) Meet(i);
        }
        if (_hurtFor > 0)
        {
            _hurtFor -= dt;
            // Flips every tenth of a second, and ends opaque because _hurtFor is no longer above
            // 0.
            _hero.alpha = _hurtFor > 0 && ((int)(_hurtFor * 10) & 1) == 0 ? 0.35f : 1f;
        }
    }

    void MoveHero(float dt)
    {
        Vector2 target = autoplay ? _pilotTarget : UIEventSystem.ScreenToCanvas(Input.mousePosition);
        target = Vector2.Clamp(target, new Vector2(heroRadius, Bottom), new Vector2(Width - heroRadius, Top));
        var want = (target - _heroPos) * 5f;
        // Growing slows the hero: 900 units a second at radius 40, about 651 at 190.
        float max = 900f * (StartRadius / heroRadius * 0.35f + 0.65f);
        if (want.Length() > max) want = Vector2.Normalize(want) * max;
        // Limited to 1 so that a long frame reaches the wanted speed but does not overshoot it.
        _heroVel = Vector2.Lerp(_heroVel, want, MathF.Min(1, dt * 8));
        _heroPos += _heroVel * dt;
        // Below 30 units a second the old facing stays, so a hero almost at rest does not flicker
        // left and right.
        if (MathF.Abs(_heroVel.X) > 30) _facingLeft = _heroVel.X < 0;
        _hero.overrideSprite = _facingLeft ? ReefContent.Hero.left : ReefContent.Hero.right;
        float r = heroRadius;
        _hero.sizeDelta = new Vector2(r * 2.56f, r * 1.6f);
        _hero.anchoredPosition = _heroPos;
    }

    void Meet(int i)
    {
        var f = _swimming[i];
        float r = heroRadius;
        // With a hero of radius 40, fish under 36 are eaten and fish over 44 cost a heart; those
        // between pass without effect.
        if (f.radius < r * 0.9f)
        {
            int points = f.species.points * (ReefTide.current.bonusSpecies == f.species.name ? ReefTide.current.bonusFactor : 1);
            _score += points;
            _eaten++;
            // Adds 28 % of the eaten fish's squared radius: a minnow at scale 1 adds 189, taking
            // 1600 to 1789 and the radius from 40 to 42.3.
            _mass = MathF.Min(MaxRadius * MaxRadius, _mass + f.radius * f.radius * 0.28f);
            MoxAudioController.Instance?.PlaySound(ReefSounds.Eat);
            Tweens.Scale(_hero, new Vector2(1.15f), 0.08f).SetLoops(2, LoopType.PingPong);
            GiveBack(i);
            int tier = EdibleTier();
            if (tier > _edibleTier)
            {
                _edibleTier = tier;
                MoxAudioController.Instance?.PlaySound(ReefSounds.Grow);
                Toast($"You grew! {Capital(ReefContent.Species[tier].plural)} are on the menu.", MoxNotifyController.TypeNotify.Success);
            }
            RefreshHud();
        }
        else if (f.radius > r * 1.1f && _hurtFor <= 0)
        {
            _hearts--;
            _hurtFor = 1.6f;
            MoxAudioController.Instance?.PlaySound(ReefSounds.Hurt);
            // Throws the hero away from the fish; MoveHero eases this back. The 0.01 avoids
            // normalising a zero vector when both are at one point.
            _heroVel += Vector2.Normalize(_heroPos - f.position + new Vector2(0.01f, 0)) * 900;
            RefreshHud();
            if (_hearts <= 0) End(eaten: true);
            else Toast($"Ouch! Keep away from the {f.species.plural}.", MoxNotifyController.TypeNotify.Error);
        }
    }

    /// <summary>The biggest species the hero can eat now, -1 for none.</summary>
    int EdibleTier()
    {
        int t = -1;
        // The last match wins, which relies on the table's rising order. At radius 40 the limit is
        // 36, so only the minnow (26) passes; clownfish (44) need a radius above 48.9.
        for (int i = 0; i < ReefContent.Species.Length; i++)
            if (ReefContent.Species[i].radius * 1.0f < heroRadius * 0.9f) t = i;
        return t;
    }

    /// <summary>A fish in from one side, mostly of a size the hero can eat, sometimes one or two sizes up.</summary>
    void Spawn(bool scatter)
    {
        if (_swimming.Count >= 16) return;
        int edible = Math.Max(0, EdibleTier());
        // While only minnows are edible, 68 % of the fish are minnows and the rest clownfish or
        // blue tangs. Math.Min holds the top tiers at the last species.
        int tier = _rng.Value < 0.68f ? _rng.Range(0, edible + 1) : Math.Min(ReefContent.Species.Length - 1, edible + _rng.Range(1, 3));
        var fish = pool.BorrowObject<Fish>();
        if (fish == null) return;
        fish.species = ReefContent.Species[tier];
        fish.scale = _rng.Range(0.85f, 1.15f);
        bool fromLeft = _rng.Value < 0.5f;
        float r = fish.radius;
        fish.position = new Vector2(scatter ? _rng.Range(100f, Width - 100f) : fromLeft ? -r * 2 : Width + r * 2, _rng.Range(Bottom + 40, Top - 40));
        // A scattered fish too near the hero moves to the top or bottom edge on its own side. With
        // the hero at the start, y 945, those edges are 655 units away.
        if (scatter && Vector2.Distance(fish.position, _heroPos) < 320) fish.position.Y = fish.position.Y > _heroPos.Y ? Top - 40 : Bottom + 40;
        fish.speed = _rng.Range(fish.species.speedMin, fish.species.speedMax) * (fromLeft ? 1 : -1);
        fish.wobble = _rng.Range(0f, 6f);
        fish.image.overrideSprite = fromLeft ? fish.species.right : fish.species.left;
        fish.image.sizeDelta = new Vector2(r * 2.56f, r * 1.6f);
        fish.image.anchoredPosition = fish.position;
        fish.image.active = true;
        fish.image.SetAsFirstSibling();
        fish.gameObject.SetActive(true);
        _swimming.Add(fish);
    }

    /// <summary>A fish of that species at a canvas point, swimming right (tests place their encounters).</summary>
    internal Fish? Place(Species species, Vector2 at)
    {
        var fish = pool.BorrowObject<Fish>();
        if (fish == null) return null;
        fish.species = species;
        fish.scale = 1;
        fish.position = at;
        fish.speed = species.speedMin;
        fish.image.overrideSprite = species.right;
        fish.image.sizeDelta = new Vector2(fish.radius * 2.56f, fish.radius * 1.6f);
        fish.image.active = true;
        fish.gameObject.SetActive(true);
        _swimming.Add(fish);
        return fish;
    }

    void GiveBack(int i)
    {
        var f = _swimming[i];
        _swimming.RemoveAt(i);
        f.GiveBack();
    }

    /// <summary>Gives every swimming fish back to the pool.</summary>
    internal void ClearSchool()
    {
        for (int i = _swimming.Count - 1; i >= 0; i--) GiveBack(i);
    }

    void RefreshHud()
    {
        if (_hud == null) return;
        _hud.score.text = _score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < _hud.hearts.Count; i++) _hud.hearts[i].alpha = i < _hearts ? 1f : 0.25f;
        int next = _edibleTier + 1;
        if (next >= ReefContent.Species.Length)
        {
            _hud.growFill.fillAmount = 1;
            _hud.growLabel.text = "King of the reef!";
            return;
        }
        // The bar runs between the radii at which the current and the next tier become edible,
        // 28.9 to 48.9 for the first, so a new round starts with it about 56 % full.
        float from = _edibleTier >= 0 ? ReefContent.Species[_edibleTier].radius / 0.9f : StartRadius;
        float to = ReefContent.Species[next].radius / 0.9f;
        _hud.growFill.fillAmount = Math.Clamp((heroRadius - from) / (to - from), 0.02f, 1f);
        _hud.growLabel.text = $"Grow to eat {ReefContent.Species[next].plural}";
    }

    string SizeName() => _edibleTier >= 0 ? "eat " + ReefContent.Species[_edibleTier].plural : "minnow size";

    // ---------------- the pilot of automated runs ----------------

    Vector2 _pilotTarget = new(Width / 2, 900);

    /// <summary>Chases the nearest fish it can eat and swerves from bigger ones; presses the screens' buttons.</summary>
    void Pilot()
    {
        if (!playing)
        {
            // Unscaled time, so the pilot's wait does not depend on the game's time scale.
            _pilotWait -= Time.unscaledDeltaTime;
            if (_pilotWait > 0 || Mox.Sdk.Services.Ads.MoxAdsSdk.isShowingFullScreen) return;
            _pilotWait = 3f;
            var layers = MoxLayerController.Instance;
            var over = layers?.GetLayer<LGameOver>();
            if (over != null && over.gameObject.activeSelf && over.isLayerAnimOpenDone)
            {
                if (over.extraLife.active) over.extraLife.onClick?.Invoke();
                else over.again.onClick?.Invoke();
            }
            else if (layers?.GetLayer<LMenu>() is { } menu && menu.gameObject.activeSelf) menu.play.onClick?.Invoke();
            return;
        }
        Fish? food = null, danger = null;
        float foodD = float.MaxValue, dangerD = float.MaxValue, r = heroRadius;
        foreach (var f in _swimming)
        {
            float d = Vector2.Distance(f.position, _heroPos);
            // The same limits as in Meet. Food is ranked by distance to its centre, danger by
            // distance to its edge, since a big fish is close sooner.
            if (f.radius < r * 0.9f) { if (d < foodD) { foodD = d; food = f; } }
            else if (f.radius > r * 1.1f && d - f.radius < dangerD) { dangerD = d - f.radius; danger = f; }
        }
        // Aims where the food will be in 0.3 s, or at the middle of the reef when there is none.
        var goal = food != null ? food.position + new Vector2(food.speed * 0.3f, 0) : new Vector2(Width / 2, (Top + Bottom) / 2);
        // Flight overrides food. The (0, 1) gives a direction even when both are at the same
        // point.
        if (danger != null && dangerD < r + 160)
            goal = _heroPos + Vector2.Normalize(_heroPos - danger.position + new Vector2(0, 1)) * 400;
        _pilotTarget = goal;
    }

    // ---------------- helpers ----------------

    static float Sq(float v) => v * v;
    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    /// <summary>
    /// A name that is not in the table comes back unchanged.
    /// </summary>
    static string Plural(string name) => Array.Find(ReefContent.Species, s => s.name == name)?.plural ?? name;

    static void Toast(string text, MoxNotifyController.TypeNotify kind = MoxNotifyController.TypeNotify.Normal) =>
        MoxNotifyController.Instance?.AddNotify(text, kind);

    static void MoxConfigLog(string name) => Mox.Sdk.Services.Config.MoxGameConfig.Log(name, null);
}
