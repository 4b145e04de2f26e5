using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The pictures of the arena's labels, painted once on first use: the pointer of a label held at the edge of the
/// HUD, and the mark of a dinosaur above the player's level (a shape, so the danger does not rest on red alone).
/// </summary>
public static class LabelArt
{
    static Sprite? _pointer, _danger;

    /// <summary>A small white triangle pointing up, with a dark rim; tinted and turned by its image.</summary>
    public static Sprite Pointer => _pointer ??= PaintPointer();

    /// <summary>A round dark badge with a red rim and a white double chevron pointing up: "higher than you".</summary>
    public static Sprite Danger => _danger ??= PaintDanger();

    static Sprite PaintPointer()
    {
        var p = SpritePainter.Create("label_pointer", 48, 40);
        var ink = new Color(0.08f, 0.06f, 0.06f, 0.95f);
        p.FillPolygon(new[] { new Vector2(24, 1), new Vector2(47, 39), new Vector2(1, 39) }, ink);
        p.FillPolygon(new[] { new Vector2(24, 9), new Vector2(40, 35), new Vector2(8, 35) }, Color.White);
        return p.sprite;
    }

    static Sprite PaintDanger()
    {
        const int S = 64;
        var p = SpritePainter.Create("label_danger", S, S);
        p.FillCircle(S / 2f, S / 2f, S / 2f - 1, new Color(0.08f, 0.05f, 0.06f, 0.96f));
        p.StrokeCircle(S / 2f, S / 2f, S / 2f - 4, 5, Color.Hex("#FF524A"));
        // Two bold chevrons, one over the other: they read as "up" even a few pixels tall.
        var white = Color.White;
        p.StrokePolyline(new[] { new Vector2(17, 33), new Vector2(32, 19), new Vector2(47, 33) }, 8, white);
        p.StrokePolyline(new[] { new Vector2(17, 48), new Vector2(32, 34), new Vector2(47, 48) }, 8, white);
        return p.sprite;
    }
}
