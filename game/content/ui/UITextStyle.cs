using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Content.UI;

/// <summary>How a label looks: size, colour, outline and drop shadow.</summary>
public readonly record struct UITextStyle(float size, Color color, Color outline, float outlineWidth, Color shadow, Vector2 shadowOffset)
{
    public UITextStyle WithSize(float s) => this with { size = s };
    public UITextStyle WithColor(Color c) => this with { color = c };

    public void Apply(UIText t)
    {
        t.fontSize = size;
        t.color = color;
        t.outlineColor = outline;
        t.outlineWidth = outlineWidth;
        t.shadowColor = shadow;
        t.shadowOffset = shadowOffset;
    }

    static readonly Vector2 Drop = new(0, -5);

    /// <summary>Big white titles with a thick brown rim (ribbons, results).</summary>
    public static readonly UITextStyle Title = new(76, Color.White, UIColors.Ink, 7, new Color(0, 0, 0, 0.35f), new Vector2(0, -7));
    /// <summary>Headings on panels.</summary>
    public static readonly UITextStyle Heading = new(56, UIColors.TextDark, Color.Clear, 0, Color.Clear, Vector2.Zero);
    public static readonly UITextStyle Body = new(42, UIColors.TextDark, Color.Clear, 0, Color.Clear, Vector2.Zero);
    public static readonly UITextStyle Small = new(34, UIColors.TextSoft, Color.Clear, 0, Color.Clear, Vector2.Zero);
    /// <summary>White labels on coloured buttons; the rim takes the button's outline colour.</summary>
    public static readonly UITextStyle Button = new(52, Color.White, UIColors.Ink, 5, new Color(0, 0, 0, 0.3f), Drop);
    /// <summary>Counters and rewards: golden digits.</summary>
    public static readonly UITextStyle Number = new(60, UIColors.Gold, UIColors.Ink, 6, new Color(0, 0, 0, 0.35f), Drop);
    /// <summary>White text on dark strips and pills.</summary>
    public static readonly UITextStyle Light = new(44, Color.White, new Color(0, 0, 0, 0.45f), 3, Color.Clear, Vector2.Zero);
}
