using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The base of every arena dinosaur: an invisible holder with a level label, an optional shadow
/// companion and a pooled model borrowed from <see cref="DinoController"/>.
/// </summary>
public abstract class DinoBase : MoxObjectPoolItem
{
    public const string animIdle = "Idle";
    public const string animRun = "Run";
    /// <summary>An attack request shows the idle animation.</summary>
    public const string animAttack = "Idle";
    public const string animDie = "Die";

    /// <summary>The holder of the model; its x scale is −1 to face left.</summary>
    public Transform? goCharContent;
    public UIText? txtLevel;
    public GameObject? goLevel;
    /// <summary>Shadow companion looks by shadow id − 2.</summary>
    public List<Rig?> shadows = new();
    /// <summary>The companions' tints, by the same index as <see cref="shadows"/>; the skeleton's own tint where missing.</summary>
    public List<Color> shadowTints = new();
    public RigRenderer? goShadowSkeleton;
    public SubCharactor? subCharactor;
    public string? curAnim;
    public int level;
    public bool isLive;
    public float speed;

    protected static readonly Vector3 FaceLeft = new(-1, 1, 1);
    protected static readonly Vector3 FaceRight = Vector3.One;

    // Made with the class (when the first dinosaur is built), not when a level is first reached in a run.
    static readonly string[] _levelLabels = LevelLabels(1000);

    static string[] LevelLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = "Lv." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }

    /// <summary>"Lv." + level, cached so that labels do not allocate.</summary>
    public static string LevelLabel(int level)
    {
        if (level >= 0 && level < _levelLabels.Length) return _levelLabels[level];
        return "Lv." + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void PlayAnimRun() => PlayAnim(animRun);
    public virtual void PlayAnimIdle() => PlayAnim(animIdle);
    public virtual void PlayAnimDie() => PlayAnim(animDie);
    public virtual void PlayAnimAttack() => PlayAnim(animAttack);

    /// <summary>Plays a clip unless it is already the last one requested; "Die" is held on its last frame.</summary>
    public virtual void PlayAnim(string anim)
    {
        if (subCharactor == null || anim == curAnim) return;
        curAnim = anim;
        subCharactor.Play(anim, anim != animDie);
    }

    /// <summary>Forgets the last animation so that the next request is applied even if it is the same.</summary>
    public void AnimClear() => curAnim = null;

    /// <summary>Swaps in the model of this dinosaur's level and the given variant.</summary>
    public void LoadModel(int skin)
    {
        var gp = ArenaRun.instance;
        var control = gp?.dinoControl;
        if (subCharactor != null)
        {
            control?.GiveBackDino(subCharactor);
            subCharactor = null;
        }
        if (gp == null || control == null) return;
        int id = gp._data.GetEnemyIdByLevel(level) + skin * 1000;
        var model = control.BorrowDino(id);
        if (model == null) return;
        var holder = goCharContent ?? transform;
        model.transform.SetParent(holder);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localScale = Vector3.One;
        model.transform.localRotation = Quaternion.Identity;
        model.gameObject.SetActive(true);
        subCharactor = model;
    }

    /// <summary>Gives the borrowed model back to its pool.</summary>
    protected void GiveBackModel()
    {
        if (subCharactor == null) return;
        var control = ArenaRun.instance?.dinoControl;
        if (control != null) control.GiveBackDino(subCharactor);
        else subCharactor.gameObject.SetActive(false);
        subCharactor = null;
    }

    /// <summary>Shows the shadow companion of an id (1 or less shows none); a missing look is skipped.</summary>
    public void LoadShadow(int idShadow)
    {
        if (goShadowSkeleton == null) return;
        goShadowSkeleton.gameObject.SetActive(false);
        if (idShadow <= 1) return;
        int i = idShadow - 2;
        var look = i < shadows.Count ? shadows[i] : null;
        if (look == null)
        {
            Log.WarnOnce("shadow-missing:" + idShadow, $"shadow {idShadow} has no look; the dinosaur goes without it");
            return;
        }
        if (i < shadowTints.Count) goShadowSkeleton.tint = shadowTints[i];
        goShadowSkeleton.rig = look;
        goShadowSkeleton.ResetPose();
        goShadowSkeleton.Play(animIdle, true);
        goShadowSkeleton.gameObject.SetActive(true);
    }

    public virtual void Pause() { }
    public virtual void UnPause() { }

    protected void SetFacing(bool left)
    {
        if (goCharContent != null) goCharContent.localScale = left ? FaceLeft : FaceRight;
    }
}
