using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets;

/// <summary>
/// A button with two looks: <see cref="SetupAll"/>(true) applies the normal ("enabled") look and (false) the
/// other one, for a tab that is the current one or a button that is off. Each part names what changes with the
/// state: an image's colour or sprite, a text's colour, outline or words, an element shown in one state only.
/// </summary>
public sealed class MoxButton : Behaviour
{
    public sealed class ImagePart
    {
        public UIImage image = null!;
        public Color colorEnable = Color.White, colorDisable = Color.White;
        public Sprite? spriteEnable, spriteDisable;
    }

    public sealed class TextPart
    {
        public UIText text = null!;
        /// <summary>Colours for each state; null keeps the colour (a tab bar colours its own labels).</summary>
        public Color? colorEnable, colorDisable;
        public Color outlineEnable = Color.Clear, outlineDisable = Color.Clear;
        /// <summary>Words for each state; null keeps the text.</summary>
        public string? textEnable, textDisable;
    }

    public UIButton? button;
    public readonly List<ImagePart> images = new();
    public readonly List<TextPart> texts = new();
    /// <summary>Shown only in the normal look.</summary>
    public readonly List<UIElement> objectsEnable = new();
    /// <summary>Shown only in the other look.</summary>
    public readonly List<UIElement> objectsDisable = new();
    public bool isEnable { get; private set; } = true;
    public event Action? onClick;

    public MoxButton Wire(UIButton bt)
    {
        button = bt;
        bt.onClick += () => onClick?.Invoke();
        return this;
    }

    public void SetupAll(bool enable)
    {
        isEnable = enable;
        foreach (var p in images)
        {
            p.image.color = enable ? p.colorEnable : p.colorDisable;
            var s = enable ? p.spriteEnable : p.spriteDisable;
            if (s != null) p.image.overrideSprite = s;
        }
        foreach (var p in texts)
        {
            if ((enable ? p.colorEnable : p.colorDisable) is { } c) p.text.color = c;
            p.text.outlineColor = enable ? p.outlineEnable : p.outlineDisable;
            var words = enable ? p.textEnable : p.textDisable;
            if (words != null) p.text.text = words;
        }
        foreach (var o in objectsEnable) o.active = enable;
        foreach (var o in objectsDisable) o.active = !enable;
    }

    /// <summary>Whether the button can be pressed.</summary>
    public bool interactable
    {
        get => button?.interactable ?? false;
        set { if (button != null) button.interactable = value; }
    }
}
