/*
 * Draws a ladder row from children made once in the constructor; Load then refills them, so LRank
 * can reuse the same rows for other places. LRank positions the ladder rows through y, and makes
 * the player's own row with isMe, which changes the colours and text styles and keeps the medal
 * off.
 */
using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Meta.Rank;

/// <summary>One row of the ladder: place, flag, name and points (lifetime kills).</summary>
public sealed class UILRankItem : UIElement
{
    /// <summary>
    /// At LRank's default row spacing of 150, a height of 128 leaves a gap of 22 between
    /// neighbours.
    /// </summary>
    public const float WIDTH = 850, HEIGHT = 128;
    /// <summary>The name's box: after the flag, ending before the trophy.</summary>
    public const float NameLeft = 296, NameWidth = 262;

    public readonly UIImage imgCountry;
    public readonly UIText txtRank, txtName, txtScore;
    readonly UIImage _body, _medal;
    readonly bool _isMe;

    /// <summary>
    /// Indexed by place − 1, with MedalBottom matching entry for entry; both need three entries
    /// because Load shows a medal for places 1 to 3.
    /// </summary>
    static readonly Color[] MedalTop = { Color.Hex("#FFE45C"), Color.Hex("#E9EEF5"), Color.Hex("#F0A060") };
    static readonly Color[] MedalBottom = { Color.Hex("#F2A20C"), Color.Hex("#A9B4C2"), Color.Hex("#B8652A") };

    public UILRankItem(bool isMe = false) : base(isMe ? "RankMe" : "RankItem")
    {
        _isMe = isMe;
        sizeDelta = new Vector2(WIDTH, HEIGHT);
        var shadow = Add(new UIImage("Shadow") { shape = ImageShape.RoundedRect, cornerRadius = 34, color = UIColors.Shadow, raycastTarget = false });
        shadow.Stretch(0, 0, -8, 8);
        var s = isMe ? UIColors.Orange : UIColors.Panel;
        _body = Add(new UIImage("Body")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = s.top, gradientBottom = s.bottom,
            outlineColor = isMe ? UIColors.Orange.outline : UIColors.PanelInset.outline, outlineWidth = isMe ? 8 : 5, raycastTarget = false,
        });
        _body.Stretch();
        _medal = _body.Add(new UIImage("Medal") { shape = ImageShape.Circle, outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        _medal.At(0, 0.5f, 90, 0, 96, 96);
        txtRank = UIKit.Text(_body, "#0", isMe ? UITextStyle.Button.WithSize(46) : UITextStyle.Heading.WithSize(44));
        txtRank.At(0, 0.5f, 90, 0, 150, 70);
        if (isMe) txtRank.outlineColor = UIColors.Orange.outline;
        imgCountry = _body.Add(new UIImage("Flag") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        imgCountry.At(0, 0.5f, 230, 0, 96, 72);
        // Name, trophy and points each keep to their own box: a long name is shrunk a little, then cut with "…".
        txtName = UIKit.Text(_body, "", isMe ? UITextStyle.Button.WithSize(48) : UITextStyle.Heading.WithSize(44), TextAnchor.MiddleLeft);
        // The x given is the middle of the box: 296 + 262 / 2 = 427, so the name runs from 296 to
        // 558, measured from the body's left edge.
        txtName.At(0, 0.5f, NameLeft + NameWidth / 2f, 0, NameWidth, 70);
        MetaKit.FitName(txtName);
        if (isMe) txtName.outlineColor = UIColors.Orange.outline;
        var icon = UIKit.Icon(_body, UIIcons.Trophy, 64);
        icon.At(1, 0.5f, -236, 2, 64, 64);
        txtScore = UIKit.Text(_body, "0", isMe ? UITextStyle.Button.WithSize(46) : UITextStyle.Number.WithSize(46), TextAnchor.MiddleRight);
        txtScore.At(1, 0.5f, -112, 0, 180, 70);
        if (isMe) txtScore.outlineColor = UIColors.Orange.outline;
        // Places and points are set from characters each time the ladder moves.
        txtRank.ReserveChars(16);
        txtScore.ReserveChars(32);
    }

    public void Load(string countryCode, string name, int rank, double point)
    {
        imgCountry.sprite = MetaKit.Flag(countryCode);
        // One stack buffer serves both texts. The place has to be handed to txtRank before the
        // second builder starts writing, since the points go over the same characters.
        Span<char> chars = stackalloc char[32];
        var b = new CharBuilder(chars);
        b.Add('#');
        b.Add(rank);
        txtRank.SetText(b.Written);
        txtName.text = name ?? "";
        b = new CharBuilder(chars);
        // F0 leaves out decimals and group separators, so 1234 points read as 1234.
        b.Add(point, "F0");
        txtScore.SetText(b.Written);
        // Decided on each load because rows are reused: one that showed place 2 must lose its
        // medal when it next shows place 40.
        bool medal = !_isMe && rank >= 1 && rank <= 3;
        _medal.active = medal;
        if (medal)
        {
            _medal.color = MedalTop[rank - 1];
            _medal.gradientBottom = MedalBottom[rank - 1];
        }
    }

    /// <summary>The local position of the row in its parent.</summary>
    public float y
    {
        get => anchoredPosition.Y;
        // Also puts X back to 0, which keeps the rows in one column.
        set => anchoredPosition = new Vector2(0, value);
    }
}
