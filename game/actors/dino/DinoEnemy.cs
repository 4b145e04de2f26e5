using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// An ordinary enemy: borrowed from the enemy pool, it walks a straight line across the arena and
/// goes back to the pool when it arrives or is eaten. Its label shows its level, coloured by
/// whether it is stronger than the player, and it is drawn larger or smaller than the player by
/// the level difference.
/// </summary>
public sealed class DinoEnemy : DinoBase
{
    /// <summary>Ending distance from the end point.</summary>
    public const float ARRIVE_DISTANCE = 0.2f;

    public Tween ltScale;
    public Vector3 direction;
    public Vector3 posEnd;
    /// <summary>Label colours: [0] not above the player's level, [1] above it.</summary>
    public Color[] colors = { new(1f, 1f, 1f), new(1f, 0.32f, 0.28f) };
    public int skin;
    /// <summary>The mark left of the label of an enemy above the player's level (null: the label has none).</summary>
    public UIImage? imgDanger;
    /// <summary>Gap between the danger mark and the label's text, canvas units.</summary>
    public const float DANGER_GAP = 4f;


    public void Init(int level, int skin, Vector3 poStart, Vector3 posEnd, int levelMe, float speedRate)
    {
        this.level = level;
        this.skin = skin;
        this.posEnd = posEnd;
        transform.position = poStart;
        string? name = null;
        if (levelMe > 10 && speedRate != 1f)
        {
            int r = Rand.Range(0, 100);
            if (r < level / 2 + 50)
            {
                var e = DatabaseController.GetFakePlayerRandom(false, levelMe < level);
                if (e != null && !string.IsNullOrEmpty(e.name)) name = e.name;
            }
        }
        if (txtLevel != null)
        {
            if (name == null) txtLevel.text = LevelLabel(level);
            else SetNameLabel(txtLevel, name, level);
            txtLevel.color = colors[levelMe < level ? 1 : 0];
        }
        ShowDanger(levelMe < level);
        goLevel?.SetActive(true);
        LoadModel(skin);
        speed = (subCharactor?.speed ?? 2f) * speedRate;
        if (subCharactor != null) subCharactor.animTimeScale = speedRate;
        isLive = true;
        transform.localScale = Vector3.One;
        gameObject.SetActive(true);
        var d = posEnd - poStart;
        float len = d.Length();
        direction = len <= 0.00001f ? Vector3.Zero : d / len;
        SetFacing(poStart.X > 0);
        PlayAnimRun();
    }

    /// <summary>name + " [Lv." + level + "]", cached per name and level.</summary>
    /// <summary>A named rival's label, name + " [Lv." + level + "]", set without building a string.</summary>
    static void SetNameLabel(UIText text, string name, int level)
    {
        Span<char> chars = stackalloc char[Math.Min(name.Length, 200) + 24];
        var b = new CharBuilder(chars);
        b.Add(name);
        b.Add(" [Lv.");
        b.Add(level);
        b.Add(']');
        text.SetText(b.Written);
    }

    protected override void Update()
    {
        if (!isLive) return;
        var pos = transform.position + direction * speed * Time.deltaTime;
        transform.position = pos;
        // Ends on arrival or once past the end point, so that no step length can carry it on for ever.
        var toEnd = posEnd - pos;
        if (toEnd.Length() <= ARRIVE_DISTANCE || Vector3.Dot(toEnd, direction) < 0f) EndGame(true);
    }

    /// <summary>Sizes the enemy against the player's level: 0.4 at 4 or more below, 1.75 at 5 or more above.</summary>
    public void ChangeScale(int playerLV, float timeScale)
    {
        if (!isLive) return;
        ltScale.Kill();
        ltScale = default;
        if (txtLevel != null) txtLevel.color = colors[playerLV < level ? 1 : 0];
        ShowDanger(playerLV < level);
        float s = ScaleFor(level, playerLV);
        var target = new Vector3(s, s, s);
        if (timeScale <= 0) transform.localScale = target;
        else ltScale = Tweens.Scale(transform, target, timeScale);
    }

    /// <summary>Shows the danger mark just left of the label's text when the enemy is above the player's level.</summary>
    void ShowDanger(bool above)
    {
        if (imgDanger == null) return;
        imgDanger.active = above;
        if (!above || txtLevel == null) return;
        float width = MathF.Min(TextMetrics.current.LineWidth(txtLevel.chars, txtLevel.fontSize), txtLevel.size.X);
        imgDanger.anchoredPosition = new Vector2(txtLevel.anchoredPosition.X - width * 0.5f - DANGER_GAP - imgDanger.sizeDelta.X * 0.5f, txtLevel.anchoredPosition.Y);
    }

    public static float ScaleFor(int level, int playerLV) => 1f + Math.Clamp((level - playerLV) * 0.15f, -0.6f, 0.75f);

    public void EndGame(bool remove)
    {
        curAnim = null;
        isLive = false;
        ltScale.Kill();
        ltScale = default;
        GiveBackModel();
        var gp = ArenaRun.instance;
        if (gp != null) gp.GiveBackEnemy(this, remove);
        else gameObject.SetActive(false);
    }
}
