using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// The kill tally, opened from the main menu: one tile per level with the number of enemies of that level
/// the player has ever eaten, in a scrolling grid. Tiles are kept between openings.
/// </summary>
public sealed class LKill : MoxLayer
{
    public const string Key = "LKill";
    public const int COLUMNS = 3;
    public const float TILE_W = 250, TILE_H = 290, GAP = 24;

    /// <summary>Makes a new tile.</summary>
    public Func<UILKillItem> goItemTemplate = static () => new UILKillItem();
    public UIElement? goItemContent;
    public KitScrollList? list;
    public UIText? txtTotalKill;
    /// <summary>Tile colours: entry 0 for levels without kills, then one per pass through the dinosaur list.</summary>
    public Color[] cBgs =
    {
        Color.Hex("#D8CFC0"), Color.Hex("#FFE6A8"), Color.Hex("#BFE8A6"), Color.Hex("#A9DCF5"), Color.Hex("#E3C4F5"),
    };
    /// <summary>Colours of the title and bottom bands, in the same order.</summary>
    public Color[] cBg2s =
    {
        Color.Hex("#A99C88"), Color.Hex("#F0A93B"), Color.Hex("#58B548"), Color.Hex("#3E97DA"), Color.Hex("#9B5BD0"),
    };
    /// <summary>Icon colour of a level without kills.</summary>
    public Color cDisable = new(0.22f, 0.18f, 0.16f, 0.55f);
    public readonly List<UILKillItem> uiItems = new();

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LKill>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        // As tall as fits between the header row and a banner's strip.
        var frame = UIKit.PopupFrame(l.gContentAll!, "Kills", 960, 1400, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, -70, 960, 1460);
        var b = frame.body;
        var total = RunScreenArt.Chip(b, 620, 110);
        total.At(0.5f, 1, 0, -80, 620, 110);
        var cap = UIKit.Text(total, "Total kills", UITextStyle.Small.WithSize(38), TextAnchor.MiddleLeft);
        cap.Stretch(40, 260, 6, 6);
        l.txtTotalKill = UIKit.Text(total, "0", UITextStyle.Number.WithSize(64), TextAnchor.MiddleRight);
        l.txtTotalKill.Stretch(300, 40, 6, 6);
        var list = UIKit.ScrollList(b, 880, 1070);
        list.At(0.5f, 0, 0, 565, 880, 1070);
        l.list = list;
        l.goItemContent = list.content;
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        double total = DatabaseController._user?.totalKill ?? 0;
        if (txtTotalKill != null) txtTotalKill.text = total.ToString("F0", CultureInfo.InvariantCulture);
        LoadData();
    }

    /// <summary>Lays out one tile per level up to three beyond the highest level eaten, at least one per dinosaur.</summary>
    public void LoadData()
    {
        var data = RunServices.data;
        int top = DatabaseController._user?.UserKillLvMax() ?? 0;
        int n = Math.Max(top + 3, data.enemyIDs.Count);
        for (int level = 1; level <= n; level++)
        {
            double kill = DatabaseController.GetUserKillByLevel(level)?.kill ?? 0;
            UILKillItem item;
            if (level - 1 < uiItems.Count) item = uiItems[level - 1];
            else
            {
                item = goItemTemplate();
                goItemContent?.Add(item);
                uiItems.Add(item);
            }
            item.active = true;
            Place(item, level - 1);
            // A tile that already shows kills only refreshes its count (a record without kills there repaints it).
            if (item.goKill != null && item.goKill.active && kill > 0) item.LoadKill(kill);
            else item.LoadKill(level, kill, this);
        }
        // Tiles beyond the tally (a record reset since the last opening) are hidden.
        for (int i = n; i < uiItems.Count; i++) uiItems[i].active = false;
        if (list != null)
        {
            int rows = (n + COLUMNS - 1) / COLUMNS;
            list.contentSize = new Vector2(list.contentSize.X, GAP + rows * (TILE_H + GAP));
        }
    }

    static void Place(UILKillItem item, int index)
    {
        int row = index / COLUMNS, col = index % COLUMNS;
        item.anchorMin = item.anchorMax = new Vector2(0.5f, 1);
        item.pivot = new Vector2(0.5f, 1);
        item.sizeDelta = new Vector2(TILE_W, TILE_H);
        item.anchoredPosition = new Vector2((col - (COLUMNS - 1) / 2f) * (TILE_W + GAP), -GAP - row * (TILE_H + GAP));
    }

    public void BtCloseClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        RunServices.current.ShowInterstitial("UI_LKill_BtClose");
        Close();
    }
}

/// <summary>One tile of the kill tally: the level, the dinosaur of that level and the kills counted there.</summary>
public sealed class UILKillItem : UIElement
{
    public readonly UIImage imgBackground, imgBackgroundBootom, imgBackgroundTitle, imgIcon;
    public readonly UIText txtLevel, txtKill;
    public readonly UIElement goKill;

    public UILKillItem() : base("KillItem")
    {
        sizeDelta = new Vector2(LKill.TILE_W, LKill.TILE_H);
        var shadow = Add(new UIImage("Shadow") { shape = ImageShape.RoundedRect, cornerRadius = 34, color = UIColors.Shadow, raycastTarget = false });
        shadow.Stretch(-2, -2, -12, 4);
        imgBackground = Add(new UIImage("Background")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = Color.White, outlineColor = UIColors.Ink, outlineWidth = 6, raycastTarget = false,
        });
        imgBackground.Stretch();
        imgBackgroundTitle = imgBackground.Add(new UIImage("Title") { shape = ImageShape.RoundedRect, cornerRadius = 24, color = Color.White, raycastTarget = false });
        imgBackgroundTitle.anchorMin = new Vector2(0, 1); imgBackgroundTitle.anchorMax = new Vector2(1, 1);
        imgBackgroundTitle.pivot = new Vector2(0.5f, 1);
        imgBackgroundTitle.sizeDelta = new Vector2(-20, 62);
        imgBackgroundTitle.anchoredPosition = new Vector2(0, -10);
        txtLevel = UIKit.Text(imgBackgroundTitle, "Lv.1", UITextStyle.Light.WithSize(40));
        txtLevel.Stretch(8, 8, 4, 4);
        imgIcon = UIKit.Icon(imgBackground, GameImages.DinoIcons[0], 150);
        imgIcon.At(0.5f, 0.5f, 0, 8, 150, 150);
        imgBackgroundBootom = imgBackground.Add(new UIImage("Bottom") { shape = ImageShape.RoundedRect, cornerRadius = 24, color = Color.White, raycastTarget = false });
        imgBackgroundBootom.anchorMin = new Vector2(0, 0); imgBackgroundBootom.anchorMax = new Vector2(1, 0);
        imgBackgroundBootom.pivot = new Vector2(0.5f, 0);
        imgBackgroundBootom.sizeDelta = new Vector2(-20, 60);
        imgBackgroundBootom.anchoredPosition = new Vector2(0, 10);
        goKill = imgBackgroundBootom.Add(new UIElement("Kill") { raycastTarget = false });
        goKill.Stretch();
        txtKill = UIKit.Text(goKill, "0", UITextStyle.Light.WithSize(40));
        txtKill.Stretch(10, 10, 4, 4);
        goKill.active = false;
    }

    /// <summary>Only the count.</summary>
    public void LoadKill(double kill) => txtKill.text = kill.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The whole tile for a level with that many kills.</summary>
    public void LoadKill(int level, double kill, LKill lKill)
    {
        var data = RunServices.data;
        txtLevel.text = "Lv." + level.ToString(CultureInfo.InvariantCulture);
        int id = data.GetEnemyIdByLevel(level);
        int species = id > 1000 ? id % 1000 : id;
        var icon = AssetStaticController.Instance?.GetSpriteDino(species);
        if (icon == null)
        {
            var icons = GameImages.DinoIcons;
            icon = icons[species >= 1 && species <= icons.Count ? species - 1 : 0];
        }
        imgIcon.sprite = icon;
        var bgs = lKill.cBgs;
        var bg2s = lKill.cBg2s;
        if (kill > 0)
        {
            LoadKill(kill);
            goKill.active = true;
            imgIcon.color = Color.White;
            int r = data.GetEnemyLoopNumber(level);
            int b = Math.Min(r, bgs.Length - 2) + 1;
            imgBackground.color = Pick(bgs, b);
            imgBackgroundBootom.color = imgBackgroundTitle.color = Pick(bg2s, b);
        }
        else
        {
            goKill.active = false;
            imgIcon.color = lKill.cDisable;
            imgBackground.color = Pick(bgs, 0);
            imgBackgroundBootom.color = imgBackgroundTitle.color = Pick(bg2s, 0);
        }
    }

    static Color Pick(Color[] colors, int i) => colors.Length == 0 ? Color.White : colors[Math.Clamp(i, 0, colors.Length - 1)];
}
