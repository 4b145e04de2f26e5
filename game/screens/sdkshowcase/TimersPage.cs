/*
 * Stacks six timer cards down the page: four countdowns made from one table, then a clock and a
 * count-up label. Each widget is a component on an object under the showcase layer, while its
 * digits are UI elements inside the card, and Build ties the two together. AddRow wraps the
 * widget's own start and stop in a Row that also keeps the state label current, and both the
 * buttons and RunDemo go through that Row. The page has no hide handler, so changing tabs does not
 * itself stop a running timer.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Timers;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// The SDK's flip-digit timers: a countdown of each type (seconds, minutes, hours, days), the minutes-and-seconds
/// clock and the count-up label, each with its own start and stop.
/// </summary>
public sealed class TimersPage : ShowcasePage
{
    public override string key => "Timers";
    const float RowH = 190;

    /// <summary>
    /// Joins one timer's start and stop with its state label. The two actions are filled in by
    /// AddRow and update the label themselves, so call them rather than the widget's methods to
    /// keep the label right.
    /// </summary>
    sealed class Row
    {
        public string name = "";
        public Action start = null!, stop = null!;
        public UIText state = null!;
        public bool running;
    }

    readonly List<Row> _rows = new();
    public readonly List<MoxCountDown> countdowns = new();
    public MoxClock clock { get; private set; } = null!;
    public MoxCountUpLite countUp { get; private set; } = null!;

    public override void Build(UIElement body)
    {
        var go = new GameObject("Timers", owner.transform);
        (string title, MoxCountDownType type, float seconds)[] kinds =
        {
            ("Seconds", MoxCountDownType.SECONDS, 12.5f),
            ("Minutes", MoxCountDownType.MINUS, 125),
            ("Hours", MoxCountDownType.HOURS, 3605),
            ("Days", MoxCountDownType.DAYS, 2 * 86400 + 3 * 3600 + 4 * 60 + 8),
        };
        // Offsets run down from the top edge, each naming a card's centre: the first is -95 - 10 =
        // -105 and each next one is 202 lower. The sixth sits at -1115 and ends at -1210, inside
        // the 1380 tall body.
        float y = -RowH / 2 - 10;
        foreach (var (title, type, seconds) in kinds)
        {
            var card = RowCard(body, y, "Countdown", type == MoxCountDownType.SECONDS ? "seconds, shows at 10, red at 5" : title.ToLowerInvariant());
            var c = new GameObject("Countdown " + title, go.transform).AddComponent<MoxCountDown>();
            c.type = type;
            // Relies on the enum counting up from seconds = 0 to days = 3, so that seconds get one
            // pair of digits and days four. Pairs are then handed out from the right: the last is
            // seconds, the one before it minutes, and so on. Reordering the enum would break both
            // steps.
            int pairs = 1 + (int)type;
            var digits = Digits(card.body, pairs, out var group);
            c.itemSecs = digits[pairs - 1];
            if (pairs > 1) c.itemMins = digits[pairs - 2];
            if (pairs > 2) c.itemHours = digits[pairs - 3];
            if (pairs > 3) c.itemDays = digits[0];
            c.colorNormal = Color.White;
            c.colorSpecial = Color.Hex("#FF6B5E");
            // Only this countdown hides its display at first. It starts at 12.5, above the 10 at
            // which it shows, so the waiting note fills the gap for about 2.5 seconds. The note
            // shares the digits' left edge at 30 and is the first sibling, which places it behind
            // them.
            if (type == MoxCountDownType.SECONDS)
            {
                c.timeShowSpecial = 5; c.timeShowCanvas = 10; c.canvasGroup = group;
                var wait = UIKit.Text(card.body, "hidden until 10 s are left…", UITextStyle.Small.WithSize(28), TextAnchor.MiddleLeft);
                wait.At(0, 0.5f, 30 + 180, -22, 360, 60);
                wait.SetAsFirstSibling();
                var veil = new GameObject("Veil", go.transform).AddComponent<Veil>();
                veil.text = wait; veil.group = group;
            }
            float start = seconds;
            // Start sets the full time again before running, so pressing it after Stop begins anew
            // instead of resuming. The lambda captures this pass's own c and start, so each row
            // drives its own countdown.
            var row = AddRow(card, title, () => { c.SetSeconds(start); c.StartCountDown(); }, c.StopCountDown);
            // Running out happens without a button press, so the row's label has to be changed
            // from the widget's event.
            c.OnCountDownComplete += () => { row.running = false; row.state.text = "<color=#C06A00>Done</color>"; };
            c.SetSeconds(start);
            countdowns.Add(c);
            y -= RowH + 12;
        }

        var clockCard = RowCard(body, y, "Clock", "minutes and seconds");
        clock = new GameObject("Clock", go.transform).AddComponent<MoxClock>();
        var clockDigits = Digits(clockCard.body, 2, out _);
        clock.itemMins = clockDigits[0];
        clock.itemSecs = clockDigits[1];
        clock.Setup(0);
        clock.countdown = 90;
        clock.ShowTime(false);
        // Start goes back to the full 90 seconds here too; Stop ends whatever coroutines run on
        // the clock component.
        AddRow(clockCard, "Clock", () => clock.Setup(90), () => clock.StopAllCoroutines());
        y -= RowH + 12;

        var upCard = RowCard(body, y, "Count-up", "from 5.25 s");
        countUp = new GameObject("Count-up", go.transform).AddComponent<MoxCountUpLite>();
        var plate = upCard.body.Add(new UIImage("Plate") { shape = ImageShape.RoundedRect, cornerRadius = 22, color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom, raycastTarget = false });
        plate.At(0, 0.5f, 230, -22, 400, 96);
        countUp.txtCountDown = UIKit.Text(plate, "", UITextStyle.Number.WithSize(64));
        countUp.txtCountDown.Stretch();
        countUp.autoChangeType = true;
        countUp.SetSeconds(5.25f);
        AddRow(upCard, "Count-up", () => { countUp.SetSeconds(5.25f); countUp.StartCountUp(); }, countUp.StopCountUp);
    }

    static KitPanel RowCard(UIElement body, float y, string title, string hint)
    {
        var card = new KitPanel(UIColors.Panel, 940, RowH);
        body.Add(card).At(0.5f, 1, 0, y, 940, RowH);
        var head = UIKit.Text(card.body, $"{title}  <color=#8A6A4C>· {hint}</color>", UITextStyle.Heading.WithSize(34), TextAnchor.MiddleLeft);
        head.At(0, 1, 350, -36, 640, 46);
        return card;
    }

    /// <summary>
    /// Adds the state label and both buttons to the card and registers the row for RunDemo. The
    /// click sound sits in the button handlers, not in row.start, so the demo can start every timer
    /// without playing it. The row is returned so that a caller can change its state later.
    /// </summary>
    Row AddRow(KitPanel card, string name, Action start, Action stop)
    {
        var row = new Row { name = name };
        row.state = UIKit.Text(card.body, "Stopped", UITextStyle.Small.WithSize(28), TextAnchor.MiddleRight);
        row.state.At(1, 1, -130, -36, 220, 40);
        row.start = () => { start(); row.running = true; row.state.text = "<color=#23752A>Running</color>"; };
        row.stop = () => { stop(); row.running = false; row.state.text = "Stopped"; };
        var startBt = UIKit.SmallButton(card.body, "Start", UIColors.Green, () => { Click(); row.start(); }, null, 150, 84);
        startBt.At(1, 0.5f, -230, -14, 150, 84);
        var stopBt = UIKit.SmallButton(card.body, "Stop", UIColors.Red, () => { Click(); row.stop(); }, null, 130, 84);
        stopBt.At(1, 0.5f, -80, -14, 130, 84);
        _rows.Add(row);
        return row;
    }

    /// <summary>Pairs of flip cards left to right, with colons between; the group fades the whole display.</summary>
    MoxClockItem[][] Digits(UIElement parent, int pairs, out UIElement group)
    {
        // The width is worked out first so the group can be placed by its centre with its left
        // edge at 30. Two pairs take 2 × 104 + 22 = 230, four take 4 × 104 + 3 × 22 = 482. The
        // card size is repeated as 50 × 86 in Card, so change both together.
        const float cardW = 50, cardH = 86, gap = 4, colon = 22;
        float pairW = cardW * 2 + gap;
        float total = pairs * pairW + (pairs - 1) * colon;
        group = parent.Add(new UIElement("Digits"));
        group.At(0, 0.5f, 30 + total / 2, -22, total, cardH);
        var result = new MoxClockItem[pairs][];
        float x = 0;
        for (int p = 0; p < pairs; p++)
        {
            result[p] = new MoxClockItem[2];
            for (int d = 0; d < 2; d++)
            {
                result[p][d] = Card(group, x + cardW / 2);
                x += cardW + gap;
            }
            // Takes back the gap added after the pair's second card. The first pair then ends at
            // 104, its colon is centred at 115 and the next pair begins at 126.
            x -= gap;
            if (p < pairs - 1)
            {
                var c = UIKit.Text(group, ":", UITextStyle.Heading.WithSize(56));
                c.anchorMin = c.anchorMax = new Vector2(0, 0.5f);
                c.anchoredPosition = new Vector2(x + colon / 2, 4);
                c.sizeDelta = new Vector2(colon, cardH);
                x += colon;
            }
        }
        return result;
    }

    /// <summary>
    /// Builds one flip digit centred at x from the group's left edge. Three texts lie on top of
    /// each other, and the item and its animator must be given the same three as resting, outgoing
    /// and incoming.
    /// </summary>
    MoxClockItem Card(UIElement group, float x)
    {
        var card = group.Add(new UIImage("Card")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 12, color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom,
            outlineColor = UIColors.PanelDark.outline, outlineWidth = 3, raycastTarget = false,
        });
        card.anchorMin = card.anchorMax = new Vector2(0, 0.5f);
        card.anchoredPosition = new Vector2(x, 0);
        card.sizeDelta = new Vector2(50, 86);
        UIText Digit(string name)
        {
            var t = UIKit.Text(card, "0", UITextStyle.Number.WithSize(62));
            t.name = name;
            t.color = Color.White;
            t.Stretch(0, 0, 2, 0);
            return t;
        }
        var go = new GameObject("Digit", owner.transform);
        var item = go.AddComponent<MoxClockItem>();
        item.txt1 = Digit("Rest");
        item.txt2 = Digit("Out");
        item.txt3 = Digit("In");
        // Added after the digits so that the line lies over them. The anchors span the card's
        // width, so a width delta of 0 means full width, 3 units tall at mid-height.
        var hinge = card.Add(new UIImage("Hinge") { color = new Color(0, 0, 0, 0.35f), raycastTarget = false });
        hinge.anchorMin = new Vector2(0, 0.5f); hinge.anchorMax = new Vector2(1, 0.5f); hinge.sizeDelta = new Vector2(0, 3);
        item.anim = go.AddComponent<MoxFlipAnimator>();
        item.anim.resting = item.txt1; item.anim.outgoing = item.txt2; item.anim.incoming = item.txt3;
        item.animSpeed = 1f;
        // Comes last, once the texts and the animator are in place for it to work on.
        item.SetText(0);
        return item;
    }

    /// <summary>The waiting note shows while the seconds countdown is still invisible.</summary>
    sealed class Veil : Behaviour
    {
        public UIText text = null!;
        public UIElement group = null!;
        /// <summary>
        /// Checks the group's alpha each frame, so the note follows the countdown's fade without
        /// the countdown knowing about it, and returns if a restart hides the digits again.
        /// </summary>
        protected override void Update() => text.active = group.alpha < 0.5f;
    }

    public override void RunDemo()
    {
        foreach (var r in _rows) r.start();
    }
}
