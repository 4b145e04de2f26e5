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
    /// <summary>An image that changes with the state.</summary>
    public sealed class ImagePart
    {
        /// <summary>The image.</summary>
        public UIImage image = null!;
        /// <summary>Its colour in the normal and in the other look.</summary>
        public Color colorEnable = Color.White, colorDisable = Color.White;
        /// <summary>Its sprite in the normal and in the other look; null keeps the sprite.</summary>
        public Sprite? spriteEnable, spriteDisable;
    }

    /// <summary>A text that changes with the state.</summary>
    public sealed class TextPart
    {
        /// <summary>The text.</summary>
        public UIText text = null!;
        /// <summary>Colours for each state; null keeps the colour (a tab bar colours its own labels).</summary>
        public Color? colorEnable, colorDisable;
        /// <summary>Its outline colour in the normal and in the other look.</summary>
        public Color outlineEnable = Color.Clear, outlineDisable = Color.Clear;
        /// <summary>Words for each state; null keeps the text.</summary>
        public string? textEnable, textDisable;
    }

    /// <summary>The button pressed.</summary>
    public UIButton? button;
    /// <summary>The images that follow the state.</summary>
    public readonly List<ImagePart> images = new();
    /// <summary>The texts that follow the state.</summary>
    public readonly List<TextPart> texts = new();
    /// <summary>Shown only in the normal look.</summary>
    public readonly List<UIElement> objectsEnable = new();
    /// <summary>Shown only in the other look.</summary>
    public readonly List<UIElement> objectsDisable = new();
    /// <summary>The normal look is on.</summary>
    public bool isEnable { get; private set; } = true;
    /// <summary>Raised when the button is pressed.</summary>
    public event Action? onClick;

    /// <summary>Wires the button's press to <see cref="onClick"/>; answers itself for chaining.</summary>
    public MoxButton Wire(UIButton bt)
    {
        button = bt;
        bt.onClick += () => onClick?.Invoke();
        return this;
    }

    /// <summary>Applies the normal look (true) or the other one (false) to every part.</summary>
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
