/*
 * Walks a fixed table of demo requests through the web service controller and shows what comes
 * back. Build lays out one button per demo, a "Send all" button and an empty list. OnShow then
 * fetches the controller and registers Heard, which receives the outcomes, while the buttons only
 * send and never wait for an answer. Heard stores the login token, adds a row to the list and,
 * after "Send all", releases the remaining demos.
 */
using Mox.Sdk.Content;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Sends each demo request of the shipped API document to the web service and lists every broadcast outcome
/// (code, status, payload), newest first. Logging in keeps the answered token for the requests after it.
/// </summary>
public sealed class WebPage : ShowcasePage
{
    public const string ApiDocument = "data/web_api.json";
    public override string key => "Web";

    /// <summary>
    /// The form is a factory, so each send builds a fresh WebForm instead of refilling a shared
    /// one. Send reads it only for posts and the query only for gets.
    /// </summary>
    sealed record Demo(string label, string code, bool post, bool isData, Func<WebForm>? form = null, string query = "");

    /// <summary>
    /// Order matters: "login" must stay at index 0, because SendAll sends that entry alone and
    /// Heard sends everything from index 1. The index also sets each button's grid cell.
    /// </summary>
    static readonly Demo[] Demos =
    {
        new("Login", "login", true, true, () => new WebForm().Add("user", "Rexy")),
        new("Profile", "profile", false, true),
        new("Leaders", "leaderboard", false, false, query: "?top=3"),
        new("Rename", "rename", true, true, () => new WebForm().Add("name", "Rex")),
        new("News", "news", false, false),
        new("Down page", "maintenance", false, false),
        new("Denied", "denied", false, false),
        new("Crash", "crash", false, false),
        new("Slow", "slow", false, true),
        new("Unknown", "no-such-code", false, false),
    };

    /// <summary>The demos' codes, whose outcomes the page shows itself unless popups are switched on.</summary>
    static readonly List<string> DemoCodes = Demos.Select(d => d.code).ToList();

    UIText _domain = null!, _hint = null!;
    KitScrollList _list = null!;
    KitButton _popups = null!;
    /// <summary>
    /// Starts false, matching the "Popups off" label in Build and the codes Ensure puts on the
    /// ignore list.
    /// </summary>
    bool _showPopups;
    MoxWebServiceController? _service;

    public override void Build(UIElement body)
    {
        var info = new KitPanel(UIColors.PanelInset, 940, 170);
        body.Add(info).At(0.5f, 1, 0, -85, 940, 170);
        var head = UIKit.Text(info.body, "Web service", UITextStyle.Heading.WithSize(50), TextAnchor.MiddleLeft);
        head.At(0, 1, 300, -52, 520, 64);
        _domain = UIKit.Text(info.body, "", UITextStyle.Small, TextAnchor.MiddleLeft);
        _domain.At(0, 1, 470, -118, 860, 46);
        _popups = UIKit.SmallButton(info.body, "Popups off", UIColors.Grey, TogglePopups, null, 280, 90);
        _popups.At(1, 1, -175, -58, 280, 90);

        const float w = 296, h = 96;
        // Three columns, with steps of 312 across and 110 down. Index 9 gives column 0, row 3, so
        // its centre is at x = -312, y = -210 - 48 - 330 = -588.
        for (int i = 0; i < Demos.Length; i++)
        {
            // Declared inside the loop so that each button's handler captures its own demo.
            var d = Demos[i];
            int col = i % 3, row = i / 3;
            var swatch = d.code switch { "login" or "profile" or "leaderboard" => UIColors.Green, "no-such-code" => UIColors.Grey, _ => UIColors.Blue };
            var bt = UIKit.SmallButton(body, d.label, swatch, () => { Click(); Send(d); }, null, w, h);
            bt.At(0.5f, 1, (col - 1) * (w + 16), -210 - h / 2 - row * (h + 14), w, h);
        }
        // Takes the right-hand cell of row 3, which ten demos leave free; a twelfth demo (index
        // 11) would land on the same spot.
        var all = UIKit.SmallButton(body, "Send all", UIColors.Orange, () => { Click(); SendAll(); }, UIIcons.Play, 296, h);
        all.At(0.5f, 1, (w + 16), -210 - h / 2 - 3 * (h + 14), 296, h);

        var panel = new KitPanel(UIColors.Panel, 940, 690);
        body.Add(panel).At(0.5f, 0, 0, 345, 940, 690);
        _list = UIKit.ScrollList(panel.body, 900, 650);
        _list.At(0.5f, 0.5f, 0, 0, 900, 650);
        _list.spacing = 12;
        _hint = UIKit.Text(panel.body, "Outcomes appear here: code, status and payload.", UITextStyle.Small);
        _hint.At(0.5f, 0.5f, 0, 0, 800, 60);
    }

    public override void OnShow()
    {
        _service = Ensure();
        _domain.text = "Domain: " + MoxWebServiceController.domain;
        // Removing first keeps a single registration when the page is shown twice without being
        // hidden, so an outcome does not add two rows.
        _service.RemoveListener(Heard);
        _service.AddListener(Heard);
    }

    public override void OnHide() => _service?.RemoveListener(Heard);

    public override void RunDemo() => SendAll();

    /// <summary>The controller with the shipped API document, its domain replaced by the per-build setting.</summary>
    static MoxWebServiceController Ensure()
    {
        // An existing controller is returned as it is: the domain, ignore codes and logout handler
        // below are set only when this method makes one.
        var existing = MoxWebServiceController.Instance;
        if (existing != null) return existing;
        var c = MoxWebServiceController.Ensure(GameAssets.ReadText(ApiDocument) ?? "");
        // The controller's own domain stays in place unless the setting passes this check.
        if (Mox.Sdk.Services.MoxEndpoint.TryGet(SdkSettings.current.urlWebService, "web service", out var checkedDomain))
            MoxWebServiceController.domain = checkedDomain.TrimEnd('/');
        c.AddIgnoreCodes(DemoCodes);
        c.onLogout = () => { c.SetToken(""); Log.Info("web service: logged out"); };
        return c;
    }

    void TogglePopups()
    {
        Click();
        _showPopups = !_showPopups;
        var c = _service ?? Ensure();
        // Empties the whole list, whatever put the codes there, so switching popups off again does
        // not add the demo codes twice.
        c.ignoreCodes?.Clear();
        if (!_showPopups) c.AddIgnoreCodes(DemoCodes);
        _popups.SetColor(_showPopups ? UIColors.Green : UIColors.Grey);
        _popups.label!.text = _showPopups ? "Popups on" : "Popups off";
    }

    void Send(Demo d)
    {
        var c = _service ?? Ensure();
        if (d.post) c.SendPostRequest(d.code, d.form?.Invoke() ?? new WebForm(), d.isData);
        else c.SendGetRequest(d.code, d.query, d.isData);
    }

    void SendAll()
    {
        // Login first; the rest go when it has answered, so the profile carries the token.
        _sendRestAfterLogin = true;
        Send(Demos[0]);
    }

    /// <summary>
    /// Set by SendAll and cleared by the next login outcome heard, whichever button sent that
    /// login.
    /// </summary>
    bool _sendRestAfterLogin;

    void Heard(string code, MoxWebServiceStatus status, string payload, string raw)
    {
        // Must come before the rest are sent below, so that those requests go out with the new
        // token.
        if (code == "login" && status == MoxWebServiceStatus.OK) _service?.SetToken(payload);
        Log.Info($"web service: {code} -> {status} ({(int)status}) {Clip(payload, 80)}");
        _hint.active = false;
        // Falls back from payload to raw text to a fixed note, so a row is never blank for lack of
        // an answer.
        var row = Row(code, status, payload.Length > 0 ? payload : raw.Length > 0 ? raw : "(no payload)");
        _list.AddItem(row);
        // Moves the new row to the top; the relayout after it applies that order.
        row.SetSiblingIndex(0);
        _list.Relayout();
        // The status is not checked, so a failed login releases the rest too, only without a new
        // token.
        if (code == "login" && _sendRestAfterLogin)
        {
            _sendRestAfterLogin = false;
            for (int i = 1; i < Demos.Length; i++) Send(Demos[i]);
        }
    }

    static string Clip(string s, int n)
    {
        s = s.ReplaceLineEndings(" ");
        // The ellipsis counts toward n: with n = 64, a 100-character text becomes 63 characters
        // plus the ellipsis. n must be at least 1.
        return s.Length <= n ? s : s[..(n - 1)] + "…";
    }

    static UIElement Row(string code, MoxWebServiceStatus status, string payload)
    {
        var card = new KitPanel(UIColors.PanelInset, 880, 130);
        var name = UIKit.Text(card.body, code, UITextStyle.Heading.WithSize(40), TextAnchor.MiddleLeft);
        name.At(0, 1, 235, -42, 410, 50);
        var chip = card.body.Add(new UIImage("Status")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 26, color = Chip(status).top, gradientBottom = Chip(status).bottom,
            outlineColor = Chip(status).outline, outlineWidth = 4, raycastTarget = false,
        });
        chip.At(1, 1, -215, -42, 400, 56);
        var label = UIKit.Text(chip, $"{(int)status} {status}", UITextStyle.Light.WithSize(26));
        label.Stretch(8, 8, 2, 2);
        var body = UIKit.Text(card.body, Clip(payload, 64), UITextStyle.Small.WithSize(28), TextAnchor.MiddleLeft);
        // Payload text comes from the server, so any markup in it is shown literally.
        body.richText = false;
        body.At(0, 0, 440, 36, 820, 44);
        return card;
    }

    /// <summary>
    /// Statuses without a colour of their own fall to grey.
    /// </summary>
    static Swatch Chip(MoxWebServiceStatus s) => s switch
    {
        MoxWebServiceStatus.OK => UIColors.Green,
        MoxWebServiceStatus.ERROR => UIColors.Orange,
        MoxWebServiceStatus.AUTHORIZATION_EXCEPTION => UIColors.Purple,
        MoxWebServiceStatus.SERVER_EXCEPTION => UIColors.Red,
        _ => UIColors.Grey,
    };
}
