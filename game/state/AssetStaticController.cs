using Mox.Engine;
using Tarsiel.Game.Content.Images;

namespace Tarsiel.Game.State;

/// <summary>
/// The persistent registry of shared images (species icons and avatars, bonus icons, country flags) and of
/// random player names. Images left unset are drawn in code when the registry wakes.
/// </summary>
public sealed class AssetStaticController : Behaviour
{
    /// <summary>Player names separated by "|"; read from the assets when unset.</summary>
    public string? usernameData;
    public List<string> usernames = new();
    /// <summary>One per species, entry 0 = species 1.</summary>
    public List<Sprite> sprDinoIcon = new();
    public List<Sprite> sprDinoAvatar = new();
    /// <summary>One per bonus type starting at HEART (entry 0 = HEART).</summary>
    public List<Sprite> sprBonusIcon = new();
    /// <summary>The gold coin, shown where a reward of type NONE (gold) is listed.</summary>
    public Sprite? sprGoldIcon;
    /// <summary>Flags named by their country codes.</summary>
    public List<Sprite> sprCountryFlag = new();
    public Sprite? sprFlagDefault;
    public readonly Dictionary<string, Sprite> dictCountryFlag = new(StringComparer.Ordinal);

    static AssetStaticController? instance;
    static AssetStaticController() => Mox.Engine.Engine.ResetWithEachEngine(ResetStatics);
    bool _duplicate;

    public static AssetStaticController? Instance
    {
        get
        {
            if (instance == null || !instance.gameObject.alive) instance = GameObject.FindObjectOfType<AssetStaticController>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.gameObject.alive)
        {
            _duplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        if (sprDinoIcon.Count == 0) sprDinoIcon.AddRange(GameImages.DinoIcons);
        if (sprDinoAvatar.Count == 0) sprDinoAvatar.AddRange(GameImages.DinoAvatars);
        if (sprBonusIcon.Count == 0) sprBonusIcon.AddRange(GameImages.BonusIcons);
        sprGoldIcon ??= GameImages.GoldIcon;
        if (sprCountryFlag.Count == 0) sprCountryFlag.AddRange(GameImages.Flags);
        sprFlagDefault ??= GameImages.DefaultFlag;
        usernameData ??= GameAssets.ReadText(GameAssets.PlayerNamesFile);
        LoadRegistry();
        GameBalance.Current?.AttachIcons(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this && !_duplicate) instance = null;
    }

    /// <summary>Splits the name list and indexes the flags by their names (a repeated name keeps the first).</summary>
    void LoadRegistry()
    {
        usernames = new List<string>();
        try
        {
            if (usernameData != null)
                foreach (var n in usernameData.Split('|')) usernames.Add(n.Trim());
        }
        catch (Exception e) { Log.Warn($"player names unreadable: {e.Message}"); usernames.Clear(); }
        dictCountryFlag.Clear();
        foreach (var s in sprCountryFlag)
            if (s != null) dictCountryFlag.TryAdd(s.name, s);
    }

    public string GetUsernameRandom()
    {
        if (usernames.Count == 0) return "Player";
        return usernames[Rand.Range(0, usernames.Count)];
    }

    /// <summary>The icon of species index (1-based); out-of-range indexes give the first.</summary>
    public Sprite? GetSpriteDino(int index) => Pick(sprDinoIcon, index - 1);
    public Sprite? GetAvatarDino(int index) => Pick(sprDinoAvatar, index - 1);
    /// <summary>The icon of a bonus type; NONE and unknown types give the first entry.</summary>
    public Sprite? GetSpriteBonus(BonusType bType) => Pick(sprBonusIcon, (int)bType - 1);
    /// <summary>The icon of a reward: gold for NONE, else the bonus icon.</summary>
    public Sprite? GetSpriteItem(BonusType type) => type == BonusType.NONE ? sprGoldIcon : GetSpriteBonus(type);

    public Sprite? GetSpriteFlag(string? countryCode)
    {
        if (!string.IsNullOrEmpty(countryCode) && dictCountryFlag.TryGetValue(countryCode.ToUpperInvariant(), out var s)) return s;
        return sprFlagDefault;
    }

    static Sprite? Pick(List<Sprite> list, int i)
    {
        if (list.Count == 0) return null;
        return i >= 0 && i < list.Count ? list[i] : list[0];
    }

    internal static void ResetStatics() => instance = null;
}
