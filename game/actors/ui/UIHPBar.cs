using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The player's overhead health bar: one colour layer per hit point, and a trailing bar behind
/// it that drains after a loss.
/// </summary>
public sealed class UIHPBar : Behaviour
{
    public UIImage? imgHPBar;
    public UIImage? imgHPBarEffect;
    public UIImage? imgHPBarBg;
    /// <summary>One colour per health layer, lowest layer first.</summary>
    public Color[] colorHPs = Array.Empty<Color>();
    /// <summary>Background colour on the lowest layer.</summary>
    public Color colorHPNone = new(0.12f, 0.1f, 0.1f, 0.85f);
    public bool folowCamera = true;
    public double hpMax = 1;
    /// <summary>The element that holds the bar's images; shown and hidden with the bar.</summary>
    public UIElement? root;

    public void Show() { gameObject.SetActive(true); }
    public void Hide() { gameObject.SetActive(false); }
    public bool IsShow() => gameObject.activeSelf;

    public void SetHpMax(double max)
    {
        hpMax = max;
        int n = colorHPs.Length;
        if (imgHPBar != null)
        {
            if (n > 0) imgHPBar.color = colorHPs[n - 1];
            imgHPBar.fillAmount = 1f;
        }
    }

    public void UpdateHpMax(double max)
    {
        hpMax = max;
        int n = colorHPs.Length;
        if (imgHPBar != null && n > 0) imgHPBar.color = colorHPs[n - 1];
    }

    public void UpdateHpBar(double curHp)
    {
        if (imgHPBar == null) return;
        float old = imgHPBar.fillAmount;
        int n = colorHPs.Length;
        float fill;
        if (n > 0)
        {
            double per = hpMax / n;
            int k = per > 0 ? (int)Math.Floor(curHp / per) : 0;
            k = Math.Clamp(k, 0, n - 1);
            imgHPBar.color = colorHPs[k];
            fill = per > 0 ? (float)((curHp - per * k) / per) : 0f;
            if (imgHPBarBg != null) imgHPBarBg.color = k > 0 ? colorHPs[k - 1] : colorHPNone;
        }
        else fill = hpMax > 0 ? (float)(curHp / hpMax) : 0f;
        imgHPBar.fillAmount = fill;
        if (imgHPBarEffect != null)
        {
            if (imgHPBarEffect.fillAmount <= old) imgHPBarEffect.fillAmount = old < fill ? 1f : old;
            else if (old < fill) imgHPBarEffect.fillAmount = 1f;
            imgHPBarEffect.active = true;
        }
    }

    protected override void Update()
    {
        if (folowCamera) UILockAtOnlyZ.Apply(transform);
        if (imgHPBar == null || imgHPBarEffect == null) return;
        if (imgHPBar.fillAmount < imgHPBarEffect.fillAmount)
            imgHPBarEffect.fillAmount = MathF.Max(imgHPBar.fillAmount, imgHPBarEffect.fillAmount - 0.5f * Time.deltaTime);
        else imgHPBarEffect.active = false;
    }
}
