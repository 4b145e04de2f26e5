/*
 * Builds a popup, then works by switching its parts on and off. Build stacks ten hidden previews
 * on one stage and wires the arrows and the equip button. ShowLayer calls Init, which reads the
 * user's state and opens at the equipped page. Paging and equipping both end in LoadShadow, which
 * redraws from curId, the user and the dataShadows table. A smaller rank number is a better place,
 * so a shadow is open while its row's rank is equal to or greater than the player's.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.Models;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Rank;

/// <summary>
/// The shadow collection: pages through the ten shadow companions (shadow 1 is none), each unlocked by
/// a place on the ladder, and equips the one on display. The player's dinosaur shows the equipped one.
/// </summary>
public sealed class LShadow : MoxLayer
{
    public const string Key = "LShadow";
    /// <summary>
    /// Pages run from 1 to this number. Build makes one preview for each and Preview reads the look
    /// at id − 1, so ShadowLooks.All needs at least this many entries or Build fails with an index
    /// error.
    /// </summary>
    public const int COUNT = 10;

    /// <summary>Preview of shadow id at entry id − 1.</summary>
    public readonly List<UIElement> shadows = new();
    public UIElement? goBtEquip;
    /// <summary>
    /// Page on display, counted from 1. Set it before calling LoadShadow with the same id, because
    /// LoadShadow compares this field, not its argument, with the equipped shadow.
    /// </summary>
    public int curId = 1;
    public UIText? txtDes, txtUse, txtRank;

    UIText? _txtName, _txtPage;

    /// <summary>The look of each shadow: a name, a colour and the species whose shape the shadow takes.</summary>
    static (string name, string color, int species)[] Looks => ShadowLooks.All;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LShadow>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Shadows", 880, 1280, () => { MetaServices.Click(); l.Close(); });
        frame.At(0.5f, 0.5f, 0, 0, 880, 1340);
        var b = frame.body;

        var rankPill = b.Add(new UIImage("RankPill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 38, color = new Color(0.16f, 0.1f, 0.06f, 0.78f),
            outlineColor = new Color(1, 1, 1, 0.45f), outlineWidth = 4, raycastTarget = false,
        });
        rankPill.At(0.5f, 1, 0, -70, 380, 80);
        var trophy = UIKit.Icon(rankPill, UIIcons.Trophy, 84);
        trophy.At(0, 0.5f, 14, 2, 84, 84);
        l.txtRank = MetaKit.Label(rankPill, "Rank: 0", UITextStyle.Number.WithSize(46), 0.5f, 0.5f, 30, 0, 300, 64);

        var stage = b.Add(new UIImage("Stage")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 44, color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom,
            outlineColor = UIColors.PanelDark.outline, outlineWidth = 6, raycastTarget = false,
        });
        stage.At(0.5f, 1, 0, -470, 760, 640);
        stage.clipChildren = true;
        // Adding in id order keeps each preview at list entry id − 1, where LoadShadow looks for
        // it. They start inactive, so the stage holds no visible preview until LoadShadow picks
        // one.
        for (int id = 1; id <= COUNT; id++) l.shadows.Add(Preview(stage, id));

        var prev = MetaKit.Arrow(b, false, () => l.ButtonNextPrevClickListenner(false), 120);
        prev.At(0, 1, 40, -470, 120, 120);
        var next = MetaKit.Arrow(b, true, () => l.ButtonNextPrevClickListenner(true), 120);
        next.At(1, 1, -40, -470, 120, 120);

        l._txtName = MetaKit.Label(b, "", UITextStyle.Heading.WithSize(64), 0.5f, 1, 0, -840, 700, 80);
        l._txtPage = MetaKit.Label(b, "", UITextStyle.Small.WithSize(36), 0.5f, 1, 0, -905, 400, 46);

        l.txtDes = MetaKit.Label(b, "", UITextStyle.Heading.WithSize(48).WithColor(Color.Hex("#D9402E")), 0.5f, 0, 0, 150, 700, 70);
        var lockIcon = UIKit.Icon(l.txtDes, UIIcons.Lock, 70);
        lockIcon.At(0.5f, 0.5f, -250, 2, 70, 70);
        // Sits in the same spot as txtDes and the equip button; LoadShadow sets the visibility of
        // all three.
        l.txtUse = MetaKit.Label(b, "Currently in use", UITextStyle.Heading.WithSize(48).WithColor(Color.Hex("#2E9E3E")), 0.5f, 0, 0, 150, 700, 70);
        var check = UIKit.Icon(l.txtUse, UIIcons.Check, 70);
        check.At(0.5f, 0.5f, -215, 2, 70, 70);
        var equip = UIKit.BigButton(b, "EQUIP", UIColors.Green, l.ButtonEquipClickListenner, UIIcons.Check, 460, 150);
        equip.At(0.5f, 0, 0, 150, 460, 150);
        l.goBtEquip = equip;
        return l;
    }

    /// <summary>A preview: the player's raptor in front, the shadow's shape behind it in the shadow's colour.</summary>
    static UIElement Preview(UIElement stage, int id)
    {
        var look = Looks[id - 1];
        var root = stage.Add(new UIElement("Shadow" + id) { raycastTarget = false });
        root.Stretch();
        root.active = false;
        var floor = root.Add(new UIImage("Floor") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.12f), raycastTarget = false });
        floor.At(0.5f, 0, 0, 110, 520, 120);
        // A look whose species is 0 gets no aura or ghost, only the floor and the hero.
        if (look.species > 0)
        {
            var tint = Color.Hex(look.color);
            var aura = root.Add(new UIImage("Aura") { shape = ImageShape.Circle, color = new Color(tint.r, tint.g, tint.b, 0.28f), raycastTarget = false });
            aura.At(0.5f, 0.5f, 40, 40, 560, 560);
            var auraInner = root.Add(new UIImage("AuraInner") { shape = ImageShape.Circle, color = new Color(tint.r, tint.g, tint.b, 0.22f), raycastTarget = false });
            auraInner.At(0.5f, 0.5f, 40, 40, 400, 400);
            var ghost = root.Add(new UIImage("Ghost") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
            ghost.sprite = MetaKit.Grey(MetaKit.CharIcon(look.species));
            ghost.color = new Color(tint.r * 0.9f, tint.g * 0.9f, tint.b * 0.9f, 0.8f);
            ghost.At(0.5f, 0.5f, 70, 60, 470, 470);
        }
        var hero = root.Add(new UIImage("Hero") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        hero.sprite = MetaKit.CharIcon(1001);
        hero.At(0.5f, 0, -60, 270, 360, 360);
        return root;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        Init();
    }

    public void Init()
    {
        var user = DatabaseController._user;
        if (txtRank != null) txtRank.text = "Rank: " + (user?.rank ?? 0).ToString(CultureInfo.InvariantCulture);
        // The stored id is forced into 1 to 10, so a stored 0 opens page 1 and a 12 opens page 10;
        // without a user it is page 1.
        curId = Math.Clamp(user?.shadow ?? 1, 1, COUNT);
        LoadShadow(curId);
    }

    public void ButtonNextPrevClickListenner(bool isNext)
    {
        MetaServices.Click();
        curId += isNext ? 1 : -1;
        // Wraps at both ends: next from 10 gives 11 and so 1, previous from 1 gives 0 and so 10.
        if (curId > COUNT) curId = 1;
        if (curId < 1) curId = COUNT;
        LoadShadow(curId);
    }

    public void ButtonEquipClickListenner()
    {
        MetaServices.Click();
        // Only an unlocked shadow can be put on (the button shows for no other).
        if (!IsUnlocked(curId)) { LoadShadow(curId); return; }
        // The update comes before the redraw because LoadShadow compares curId with the user's
        // shadow to swap the equip button for the in-use label.
        DatabaseController.UpdateShadow(curId);
        LoadShadow(curId);
        MetaServices.Event("equip_shadow");
    }

    /// <summary>
    /// Finds a row by its id, not its position, and skips null entries; the first match wins if ids
    /// repeat. Null means the table is absent or holds no such id.
    /// </summary>
    static DataShadow? Row(int id)
    {
        var rows = MetaServices.data?.dataShadows;
        if (rows == null) return null;
        for (int i = 0; i < rows.Count; i++) if (rows[i] != null && rows[i].id == id) return rows[i];
        return null;
    }

    /// <summary>
    /// With a row rank of 50, a player at place 30 or 50 passes and one at 51 does not. A missing
    /// user counts as the worst possible place, and a missing row as locked.
    /// </summary>
    static bool IsUnlocked(int id)
    {
        var row = Row(id);
        int rank = DatabaseController._user?.rank ?? int.MaxValue;
        return row != null && row.rank >= rank;
    }

    public void LoadShadow(int id)
    {
        // Turning every preview off first leaves at most one showing; an id outside the list
        // leaves none.
        for (int i = 0; i < shadows.Count; i++) shadows[i].active = false;
        if (id >= 1 && id <= shadows.Count) shadows[id - 1].active = true;
        var user = DatabaseController._user;
        int rank = user?.rank ?? int.MaxValue;
        int equipped = user?.shadow ?? 1;
        var row = Row(id);
        // An id without a row shows neither the equip button nor the unlock text, so the fallback
        // need of 0 is not put before the player.
        bool known = row != null;
        int need = row?.rank ?? 0;
        SetActive(goBtEquip, known && need >= rank && equipped != curId);
        if (txtDes != null)
        {
            txtDes.text = "Unlock at rank " + need.ToString(CultureInfo.InvariantCulture);
            txtDes.active = known && need < rank;
        }
        if (txtUse != null)
        {
            txtUse.text = "Currently in use";
            txtUse.active = curId == equipped;
        }
        if (_txtName != null) _txtName.text = id >= 1 && id <= Looks.Length ? Looks[id - 1].name : "";
        if (_txtPage != null) _txtPage.text = id.ToString(CultureInfo.InvariantCulture) + "/" + COUNT.ToString(CultureInfo.InvariantCulture);
    }

    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }
}
