using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>The scene's loading cover: a bar that fills over a given time while the scene gets ready.</summary>
public sealed class CanvasWating : Behaviour
{
    public UIImage? imgProgress;
    Tween _fill;

    /// <summary>Shows the cover and fills the bar from empty to full over the seconds given.</summary>
    public void FakeWaiting(float time)
    {
        gameObject.SetActive(true);
        _fill.Kill();
        var img = imgProgress;
        if (img == null) return;
        img.fillAmount = 0;
        _fill = Tweens.Fill(img, 1f, MathF.Max(0f, time)).From(0f).SetUnscaled().OnComplete(() => img.fillAmount = 1f);
    }

    public void Hide()
    {
        _fill.Kill();
        gameObject.SetActive(false);
    }
}
