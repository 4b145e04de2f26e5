using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The switches of sound, music and vibration, saved by their owners (the audio controller, the haptics),
/// the player's flag and the game's version.
/// </summary>
public sealed class LSetting : MoxLayer, Tarsiel.Game.Run.IPauseSettingsScreen
{
    public const string Key = "LSetting";
    public const string PLACEMENT_CLOSE = "UI_LSetting_BtClose";

    public UIElement? goSoundTick, goMusicTick, goVibrationTick;
    public KitSwitch? swSound, swMusic, swVibration;
    public UIImage? imgCountry;
    public UIText? txtCountry;
    public UIText? txtVersion;

    // The menu's settings end with an interstitial; the pause panel's, in the middle of a run, with none.
    bool _fromPause;

    public void OpenedFromPause() => _fromPause = true;

    public override void ShowLayer()
    {
        base.ShowLayer();
        _fromPause = false;
        if (txtVersion != null) txtVersion.text = "Version " + MenuServices.current.appVersion;
        LoadSound();
        LoadMusic();
        LoadHaptic();
        LoadCountry();
    }

    public void LoadSound() => swSound?.Set(Switches.soundOn);
    public void LoadMusic() => swMusic?.Set(Switches.musicOn);
    public void LoadHaptic() => swVibration?.Set(Switches.hapticOn);

    public void LoadCountry()
    {
        string code = DatabaseController._user?.country ?? "US";
        if (imgCountry != null) imgCountry.sprite = AssetStaticController.Instance?.GetSpriteFlag(code) ?? FlagOf(code);
        if (txtCountry != null) txtCountry.text = code.ToUpperInvariant();
    }

    static Sprite FlagOf(string code)
    {
        var flags = GameImages.Flags;
        for (int i = 0; i < flags.Count; i++) if (flags[i].name == code.ToUpperInvariant()) return flags[i];
        return GameImages.DefaultFlag;
    }

    public void BtSoundClickListener()
    {
        MetaSound.Click();
        Switches.SetSound(!Switches.soundOn);
        LoadSound();
    }

    public void BtMusicClickListener()
    {
        MetaSound.Click();
        Switches.SetMusic(!Switches.musicOn);
        LoadMusic();
    }

    public void BtVibrationClickListener()
    {
        MetaSound.Click();
        Switches.SetHaptic(!Switches.hapticOn);
        LoadHaptic();
        if (Switches.hapticOn) HapticController.VibrateOne();
    }

    public void BtCountryClickListener() => MetaSound.Click();

    public void BtCloseClickListener()
    {
        MetaSound.Click();
        if (!_fromPause) MenuServices.current.ShowInterstitial(PLACEMENT_CLOSE);
        Close();
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LSetting>(parent, Key, Position.Bootom, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Settings", 860, 920, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, 20, 860, 980);
        frame.close?.Named("BtClose");
        var b = frame.body;
        l.swSound = Row(b, 0, "Sound", UIIcons.Sound, UIColors.Blue, l.BtSoundClickListener, "BtSound");
        l.swMusic = Row(b, 1, "Music", UIIcons.Music, UIColors.Purple, l.BtMusicClickListener, "BtMusic");
        l.swVibration = Row(b, 2, "Vibration", MenuIcons.Vibrate, UIColors.Orange, l.BtVibrationClickListener, "BtVibration");
        l.goSoundTick = l.swSound.tick;
        l.goMusicTick = l.swMusic.tick;
        l.goVibrationTick = l.swVibration.tick;

        var country = new KitPanel(UIColors.PanelInset, 720, 150);
        b.Add(country);
        country.At(0.5f, 1f, 0, -90 - 3 * 176, 720, 150);
        var flagFrame = country.body.Add(new UIButton("BtCountry") { shape = ImageShape.RoundedRect, cornerRadius = 12, color = Color.White, outlineColor = UIColors.Ink, outlineWidth = 5, pressedScale = 0.95f });
        flagFrame.At(0f, 0.5f, 110, 0, 150, 100);
        flagFrame.onClick = l.BtCountryClickListener;
        l.imgCountry = flagFrame.Add(new UIImage("Flag") { shape = ImageShape.Sprite, raycastTarget = false });
        l.imgCountry.Stretch(6, 6, 6, 6);
        var ct = UIKit.Text(country.body, "Country", UITextStyle.Heading.WithSize(50), TextAnchor.MiddleLeft);
        ct.At(0f, 0.5f, 400, 0, 260, 70);
        l.txtCountry = UIKit.Text(country.body, "US", UITextStyle.Number.WithSize(52), TextAnchor.MiddleRight);
        l.txtCountry.At(1f, 0.5f, -110, 0, 160, 70);

        l.txtVersion = UIKit.Text(b, "Version", UITextStyle.Small);
        l.txtVersion.At(0.5f, 0f, 0, 44, 500, 50);
        return l;
    }

    static KitSwitch Row(UIElement body, int i, string name, Sprite icon, Swatch color, Action onClick, string buttonName)
    {
        var row = new KitPanel(UIColors.PanelInset, 720, 150);
        body.Add(row);
        row.At(0.5f, 1f, 0, -90 - i * 176, 720, 150);
        var badge = row.body.Add(new UIImage("IconBack") { shape = ImageShape.Circle, color = color.top, gradientBottom = color.bottom, outlineColor = color.outline, outlineWidth = 6, raycastTarget = false });
        badge.At(0f, 0.5f, 90, 0, 104, 104);
        UIKit.Icon(badge, icon, 72).At(0.5f, 0.5f, 0, 0, 72, 72);
        var t = UIKit.Text(row.body, name, UITextStyle.Heading.WithSize(50), TextAnchor.MiddleLeft);
        t.At(0f, 0.5f, 330, 0, 300, 70);
        var sw = row.body.Add(new KitSwitch(onClick));
        sw.track.name = buttonName;
        sw.At(1f, 0.5f, -130, 0, 190, 96);
        return sw;
    }
}

/// <summary>An on/off switch: a track with a knob that sits right (green, "ON") or left (grey, "OFF").</summary>
public sealed class KitSwitch : UIElement
{
    public readonly UIButton track;
    public readonly UIImage knob;
    public readonly UIText label;
    /// <summary>The "on" mark: shown exactly while the switch is on.</summary>
    public readonly UIElement tick;
    public bool isOn { get; private set; }

    public KitSwitch(Action onClick) : base("Switch")
    {
        sizeDelta = new Vector2(190, 96);
        track = Add(new UIButton("Track") { shape = ImageShape.RoundedRect, cornerRadius = 48, outlineColor = UIColors.Ink, outlineWidth = 6, pressedScale = 0.96f });
        track.Stretch();
        track.onClick = onClick;
        tick = track.Add(new UIElement("On"));
        tick.Stretch();
        label = UIKit.Text(track, "ON", UITextStyle.Button.WithSize(40));
        knob = track.Add(new UIImage("Knob") { shape = ImageShape.Circle, color = Color.White, gradientBottom = Color.Hex("#DCE2EA"), outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        knob.sizeDelta = new Vector2(80, 80);
        Set(true);
    }

    public void Set(bool on)
    {
        isOn = on;
        var s = on ? UIColors.Green : UIColors.Grey;
        track.color = s.top;
        track.gradientBottom = s.bottom;
        tick.active = on;
        label.text = on ? "ON" : "OFF";
        label.At(on ? 0.34f : 0.66f, 0.5f, 0, 2, 100, 70);
        knob.At(on ? 1f : 0f, 0.5f, on ? -48 : 48, 0, 80, 80);
    }
}

/// <summary>The three switches through their owners; without an audio controller the settings store is the owner.</summary>
public static class Switches
{
    public static bool soundOn => MoxAudioController.Instance != null
        ? MoxAudioController.isSoundOn
        : KeyValueStore.GetInt(MoxAudioController.KEY_SOUND_ON, 1) == 1;

    public static bool musicOn => MoxAudioController.Instance != null
        ? MoxAudioController.isMusicOn
        : KeyValueStore.GetInt(MoxAudioController.KEY_MUSIC_ON, 1) == 1;

    public static bool hapticOn => HapticController.instance != null
        ? HapticController.isHapticOn
        : KeyValueStore.GetInt(HapticController.KEY, 1) == 1;

    public static void SetSound(bool on)
    {
        var audio = MoxAudioController.Instance;
        if (audio != null) { audio.SetSoundOn(on); return; }
        MoxAudioController.isSoundOn = on;
        KeyValueStore.SetInt(MoxAudioController.KEY_SOUND_ON, on ? 1 : 0);
    }

    public static void SetMusic(bool on)
    {
        var audio = MoxAudioController.Instance;
        if (audio != null) { audio.SetMusicOn(on); return; }
        MoxAudioController.isMusicOn = on;
        KeyValueStore.SetInt(MoxAudioController.KEY_MUSIC_ON, on ? 1 : 0);
    }

    public static void SetHaptic(bool on) => HapticController.SetOnOff(on);
}
