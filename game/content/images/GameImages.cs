using Tarsiel.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Every registry image, drawn once on first use and shared afterwards.</summary>
public static class GameImages
{
    static List<Sprite>? _icons, _avatars, _bonus, _flags;
    static Sprite? _gold, _defaultFlag;

    public static IReadOnlyList<Sprite> DinoIcons => _icons ??= Build(SpeciesPalette.All, DinoPainter.Icon);
    public static IReadOnlyList<Sprite> DinoAvatars => _avatars ??= Build(SpeciesPalette.All, DinoPainter.Avatar);

    /// <summary>In bonus order: HEART, LEVEL_MAX, EXP_X2, BOOM, IMMORTAL.</summary>
    public static IReadOnlyList<Sprite> BonusIcons => _bonus ??= new List<Sprite>
    {
        BonusIconPainter.Heart(), BonusIconPainter.LevelMax(), BonusIconPainter.ExpX2(), BonusIconPainter.Boom(), BonusIconPainter.Immortal(),
    };

    /// <summary>The large badge of the boot screen.</summary>
    public static Sprite BootBadge => _badge ??= DinoPainter.Avatar(SpeciesPalette.All[8], 460);
    static Sprite? _badge;

    public static Sprite GoldIcon => _gold ??= BonusIconPainter.Gold();
    public static IReadOnlyList<Sprite> Flags => _flags ??= Build(FlagPainter.Codes, FlagPainter.Paint);
    public static Sprite DefaultFlag => _defaultFlag ??= FlagPainter.PaintDefault();

    static List<Sprite> Build<T>(IReadOnlyList<T> items, Func<T, Sprite> paint)
    {
        var list = new List<Sprite>(items.Count);
        foreach (var i in items) list.Add(paint(i));
        return list;
    }
}
