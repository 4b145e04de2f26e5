using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Rank;

/// <summary>
/// The ladder: a window of the fake ranked players with the player's own row ("YOU") in it. After a run
/// <see cref="RankNew"/> works out the new place from the lifetime kills, saves it and scrolls the
/// ladder past the player's row; from the menu <see cref="RankNow"/> shows the current place still.
/// </summary>
public sealed class LRank : MoxLayer, IRankScreen, IBackKeyHandler
{
    public const string Key = "LRank";
    public const string NAME_ME = "YOU";

    /// <summary>Rows of the ladder window around the player.</summary>
    public int itemCount = 6;
    /// <summary>Most rows drawn by a climb.</summary>
    public int itemMax = 40;
    /// <summary>Vertical distance between rows.</summary>
    public float itemRange = 150;
    /// <summary>Local Y of the first (lowest) row.</summary>
    public float posStart = -450;

    public UIElement? goRankContent, goRankAll;
    public UILRankItem? uiRankMe;
    public UIElement? goBtReset, goBtHome, goBtBack;
    public int newRank;
    public List<UILRankItem>? uiRankItems;
    public Vector2 posCache;

    UIText? _txtKills;
    /// <summary>The climb's duration, for tests and tools.</summary>
    public float lastClimbSeconds { get; private set; }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LRank>(parent, Key, Position.Bootom, AnimType.Normal);
        var c = l.gContentAll!;
        var bg = c.Add(new UIImage("Background") { color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom });
        bg.Stretch();
        var shine = c.Add(new UIImage("Shine") { shape = ImageShape.Circle, color = new Color(1f, 0.85f, 0.5f, 0.08f), raycastTarget = false });
        shine.At(0.5f, 1, 0, -260, 1300, 900);

        ScreenLayout.HeaderTitle(c, "Leaderboard");
        var close = ScreenLayout.HeaderClose(c, l.BtBackClickListener);
        l.goBtBack = close;
        l._txtKills = MetaKit.Label(c, "", UITextStyle.Light.WithSize(42), 0.5f, 1, 0, -235, 900, 60);
        l._txtKills.ReserveChars(64);

        // The window onto the ladder: seven places (six rows and the player), clipped.
        var frame = UIKit.Panel(c, 980, 1180, UIColors.PanelInset);
        frame.At(0.5f, 0.5f, 0, 40, 980, 1180);
        var viewport = frame.body.Add(new UIElement("Viewport") { clipChildren = true, raycastTarget = false });
        viewport.Stretch(20, 20, 24, 24);
        var centre = viewport.Add(new UIElement("Centre") { raycastTarget = false });
        centre.At(0.5f, 0.5f, 0, 0, 0, 0);
        l.goRankAll = centre.Add(new UIElement("RankAll") { raycastTarget = false });
        l.goRankAll.At(0.5f, 0.5f, 0, 0, 0, 0);
        l.goRankContent = l.goRankAll.Add(new UIElement("RankContent") { raycastTarget = false });
        l.goRankContent.At(0.5f, 0.5f, 0, 0, 0, 0);
        l.uiRankMe = l.goRankAll.Add(new UILRankItem(isMe: true));
        l.uiRankMe.At(0.5f, 0.5f, 0, 0, UILRankItem.WIDTH, UILRankItem.HEIGHT);

        var home = UIKit.BigButton(c, "HOME", UIColors.Blue, l.BtCloseClickListener, UIIcons.Back, 420, 150);
        home.At(0.5f, 0, -230, 150, 420, 150);
        l.goBtHome = home;
        var play = UIKit.BigButton(c, "PLAY", UIColors.Green, l.BtOkClickListener, UIIcons.Play, 420, 150);
        play.At(0.5f, 0, 230, 150, 420, 150);
        l.goBtReset = play;
        return l;
    }

    public override void StartLayer()
    {
        base.StartLayer();
        uiRankItems ??= new List<UILRankItem>();
        if (goRankContent != null) posCache = goRankContent.anchoredPosition;
        // Every row a climb can draw, made with the screen rather than on the first climb.
        CreateItem(itemMax + 2);
        HideRows(0);
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        SetActive(goBtReset, false);
        SetActive(goBtHome, false);
        SetActive(goBtBack, false);
        ShowKills();
    }

    const string KillsPrefix = "Dinosaurs eaten: ";

    void ShowKills()
    {
        if (_txtKills == null) return;
        Span<char> chars = stackalloc char[KillsPrefix.Length + Mox.Sdk.Services.MoxCommon.MoneyChars];
        KillsPrefix.AsSpan().CopyTo(chars);
        int n = Mox.Sdk.Services.MoxCommon.FormatMoney(chars[KillsPrefix.Length..], DatabaseController._user?.totalKill ?? 0, ",");
        _txtKills.SetText(chars[..(KillsPrefix.Length + n)]);
    }

    public override void HideLayer()
    {
        base.HideLayer();
        StopTweens();
        if (goRankContent != null) goRankContent.anchoredPosition = posCache;
        if (goRankAll != null) goRankAll.anchoredPosition = Vector2.Zero;
        if (uiRankMe != null)
        {
            uiRankMe.anchoredPosition = Vector2.Zero;
            uiRankMe.scale = Vector2.One;
        }
        HideRows(0);
    }

    void StopTweens()
    {
        if (goRankContent != null) Tweens.Kill(goRankContent);
        if (goRankAll != null) Tweens.Kill(goRankAll);
        if (uiRankMe != null) Tweens.Kill(uiRankMe);
    }

    /// <summary>Row index of the reused rows, made (under the content) when the list is shorter.</summary>
    public UILRankItem CreateItem(int index)
    {
        uiRankItems ??= new List<UILRankItem>();
        while (uiRankItems.Count <= index)
        {
            var row = new UILRankItem();
            goRankContent?.Add(row);
            row.At(0.5f, 0.5f, 0, 0, UILRankItem.WIDTH, UILRankItem.HEIGHT);
            row.active = false;
            uiRankItems.Add(row);
        }
        return uiRankItems[index];
    }

    void HideRows(int from)
    {
        if (uiRankItems == null) return;
        for (int i = from; i < uiRankItems.Count; i++) uiRankItems[i].active = false;
    }

    /// <summary>The still view of the current place (from the menu).</summary>
    public void RankNow()
    {
        StopTweens();
        ShowKills();
        var user = DatabaseController._user;
        var datas = DatabaseController._rank.datas;
        int n = datas.Count;
        int r = user?.rank ?? n;
        if (goRankContent != null) goRankContent.anchoredPosition = posCache;
        if (goRankAll != null) goRankAll.anchoredPosition = Vector2.Zero;
        int drawn = 0;
        int b = int.MinValue;
        if (n > 0)
        {
            int a = Math.Min(r - 1, n - 1);
            // A ladder shorter than the window starts at its last entry.
            int s = a + 2 <= 4 ? Math.Min(5, n - 1) : Math.Min(a + 2, n - 1);
            int label = s + 2;
            float y = posStart;
            int index = s;
            for (int i = -2; i <= 3 && index >= 0; i++)
            {
                var item = CreateItem(i + 2);
                var e = datas[index];
                item.Load(e.country, e.name, label, e.point);
                item.y = y;
                item.active = true;
                drawn++;
                if (index == a)
                {
                    label--;
                    y += itemRange;
                    b = i;
                }
                index--;
                label--;
                y += itemRange;
            }
        }
        HideRows(drawn);
        int place = b >= -2 && b <= 3 ? b : 3;
        if (uiRankMe != null)
        {
            uiRankMe.scale = Vector2.One;
            uiRankMe.anchoredPosition = new Vector2(0, itemRange * place);
            uiRankMe.Load(user?.country ?? "US", NAME_ME, r, user?.totalKill ?? 0);
        }
        SetActive(goBtBack, true);
    }

    /// <summary>After a run: the new place from the lifetime kills, saved, and the climb to it.</summary>
    public void RankNew()
    {
        StopTweens();
        ShowKills();
        var user = DatabaseController._user;
        var datas = DatabaseController._rank.datas;
        int n = datas.Count;
        double kills = user?.totalKill ?? 0;
        int r = user?.rank ?? n;
        if (goRankContent != null) goRankContent.anchoredPosition = posCache;
        if (goRankAll != null) goRankAll.anchoredPosition = Vector2.Zero;

        int p = -1;
        for (int k = 0; k < n; k++) if (datas[k].point <= kills) { p = k; break; }
        if (p < 0) { p = r - 1; newRank = r; }
        else newRank = p + 1;

        int half = itemCount / 2;
        int s = Math.Max(p - half - 1, 0);
        int e = r - 1 - s < itemCount ? s + itemCount : r - 1;
        if (e - s > itemMax) e = s + itemMax;
        e = Math.Min(e, n - 1);

        float y0 = posStart;
        float b = 0;
        int label = e + 2;
        int j = 0;
        for (int index = e; index >= s && index >= 0; index--, j++)
        {
            var item = CreateItem(j);
            var d = datas[index];
            item.Load(d.country, d.name, label, d.point);
            item.y = y0 + itemRange * j;
            item.active = true;
            label--;
            if (index == p)
            {
                y0 += itemRange;
                b = 3 * itemRange + (y0 + itemRange * j - itemRange * half);
                label--;
            }
        }
        HideRows(j);

        if (uiRankMe != null)
        {
            uiRankMe.Load(user?.country ?? "US", NAME_ME, newRank, kills);
            uiRankMe.anchoredPosition = Vector2.Zero;
            uiRankMe.scale = new Vector2(1.1f, 1.1f);
        }

        int climb = Math.Max(r - newRank, 0);
        float t = climb <= 10 ? climb * 0.15f : 1.5f;
        t = MathF.Max(t, 0.4f);
        lastClimbSeconds = t;
        if (goRankContent != null)
            Tweens.Move(goRankContent, new Vector2(posCache.X, -b), t).SetUnscaled().OnComplete(_onClimbed ??= Climbed);
        else ShowEndButtons();
        if (newRank <= half && goRankAll != null)
            Tweens.Move(goRankAll, new Vector2(0, itemRange * (half - newRank + 1)), t).SetUnscaled();
        if (newRank >= 1) DatabaseController.UpdateRank(newRank);
    }

    Action? _onClimbed, _showEndButtons;

    /// <summary>The ladder has scrolled to the new place: the player's row settles, then the end buttons show.</summary>
    void Climbed()
    {
        MetaServices.Sound("sfx_win");
        var me = uiRankMe;
        if (me == null) { ShowEndButtons(); return; }
        Tweens.Scale(me, Vector2.One, 0.3f).SetDelay(0.1f).SetUnscaled().OnComplete(_showEndButtons ??= ShowEndButtons);
    }

    void ShowEndButtons()
    {
        SetActive(goBtReset, true);
        SetActive(goBtHome, true);
    }

    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }

    /// <summary>Esc is the header's back when it shows, else Home once the climb has ended; during the climb it is spent.</summary>
    public bool OnBackKey()
    {
        if (goBtBack != null && goBtBack.activeInHierarchy) BtBackClickListener();
        else if (goBtHome != null && goBtHome.activeInHierarchy) BtCloseClickListener();
        return true;
    }

    /// <summary>Home: the main menu.</summary>
    public void BtCloseClickListener()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LRank_BtHome");
        Close();
        RunServices.current.Show("LMainMenu");
    }

    /// <summary>Back: the screen underneath (the main menu reloads).</summary>
    public void BtBackClickListener()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LRank_BtBack");
        Close();
    }

    /// <summary>Play again: straight into the next run.</summary>
    public void BtOkClickListener()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LRank_BtNext");
        Close();
        GamePlayController.instance?.PrepareGame(false);
    }
}
