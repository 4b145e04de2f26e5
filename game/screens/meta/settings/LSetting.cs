using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The switches of sound, music and vibration with the sound and music volumes, saved by their owners (the audio
/// controller, the haptics), the full-screen switch (the same as F11), the player's flag and the game's version.
/// </summary>
public sealed class LSetting : MoxLayer, IPauseSettingsScreen
{
    public const string Key = "LSetting";
    public const string PLACEMENT_CLOSE = "UI_LSetting_BtClose";

    public UIElement? goSoundTick, goMusicTick, goVibrationTick;
    public KitSwitch? swSound, swMusic, swVibration, swFullScreen;
    public KitSlider? slSound, slMusic;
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
        LoadFullScreen();
        LoadCountry();
    }

    // F11 switches full screen while the settings are open too.
    protected override void Update()
    {
        if (swFullScreen != null && swFullScreen.isOn != Screen.fullScreen) LoadFullScreen();
    }

    public void LoadSound()
    {
        swSound?.Set(Switches.soundOn);
        slSound?.Set(Switches.soundVolume);
    }

    public void LoadMusic()
    {
        swMusic?.Set(Switches.musicOn);
        slMusic?.Set(Switches.musicVolume);
    }

    public void LoadHaptic() => swVibration?.Set(Switches.hapticOn);
    public void LoadFullScreen() => swFullScreen?.Set(Screen.fullScreen);

    public void LoadCountry()
    {
        // A missing user and a user whose country is null both give "US".
        string code = DatabaseController._user?.country ?? "US";
        // The asset controller's flag comes first; when there is no controller, or it returns
        // null, FlagOf searches the built-in flags.
        if (imgCountry != null) imgCountry.sprite = AssetStaticController.Instance?.GetSpriteFlag(code) ?? FlagOf(code);
        if (txtCountry != null) txtCountry.text = code.ToUpperInvariant();
    }

    /// <summary>
    /// Sprite names are compared with the upper-cased code, so "vn" finds a sprite named "VN". An
    /// unknown code gets the default flag, while the text beside it still shows the code.
    /// </summary>
    static Sprite FlagOf(string code)
    {
        var flags = GameImages.Flags;
        for (int i = 0; i < flags.Count; i++) if (flags[i].name == code.ToUpperInvariant()) return flags[i];
        return GameImages.DefaultFlag;
    }

    public void BtSoundClickListener()
    {
        bool on = !Switches.soundOn;
        // Switched on at no volume would stay silent: back to the default loudness.
        if (on && Switches.soundVolume <= 0) Switches.SetSoundVolume(MoxAudioController.DEFAULT_SOUND_VOLUME);
        Switches.SetSound(on);
        MetaSound.Click();
        LoadSound();
    }

    public void BtMusicClickListener()
    {
        MetaSound.Click();
        bool on = !Switches.musicOn;
        if (on && Switches.musicVolume <= 0) Switches.SetMusicVolume(MoxAudioController.DEFAULT_MUSIC_VOLUME);
        Switches.SetMusic(on);
        LoadMusic();
    }

    /// <summary>The sound slider moved: the new loudness, heard at once (0 switches sound off).</summary>
    public void SoundVolumeChanged(float volume)
    {
        Switches.SetSoundVolume(volume);
        swSound?.Set(Switches.soundOn);
        MetaSound.Click();
    }

    /// <summary>The music slider moved (0 switches music off).</summary>
    public void MusicVolumeChanged(float volume)
    {
        Switches.SetMusicVolume(volume);
        swMusic?.Set(Switches.musicOn);
    }

    public void BtFullScreenClickListener()
    {
        MetaSound.Click();
        Screen.fullScreen = !Screen.fullScreen;
        LoadFullScreen();
    }

    public void BtVibrationClickListener()
    {
        MetaSound.Click();
        Switches.SetHaptic(!Switches.hapticOn);
        LoadHaptic();
        // Checked after the change, so switching vibration on gives a sample buzz and switching it
        // off stays still.
        if (Switches.hapticOn) HapticController.VibrateOne();
    }

    public void BtCountryClickListener() => MetaSound.Click();

    public void BtCloseClickListener()
    {
        MetaSound.Click();
        if (!_fromPause) MenuServices.current.ShowInterstitial(PLACEMENT_CLOSE);
        Close();
    }

    // Rows from the top of the frame's body: their heights (a volume row holds its slider under the switch).
    const float VolumeRow = 214, PlainRow = 150, RowGap = 18, TopGap = 20;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LSetting>(parent, Key, Position.Bootom, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Settings", 860, 1190, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, 10, 860, 1250);
        frame.close?.Named("BtClose");
        var b = frame.body;
        float top = -TopGap;
        l.swSound = Row(b, ref top, VolumeRow, "Sound", UIIcons.Sound, UIColors.Blue, l.BtSoundClickListener, "BtSound");
        l.slSound = Slider(l.swSound, UIColors.Blue, l.SoundVolumeChanged, "SlSound");
        l.swSound.track.focusFirst = true;   // the keyboard starts at the top
        l.swMusic = Row(b, ref top, VolumeRow, "Music", UIIcons.Music, UIColors.Purple, l.BtMusicClickListener, "BtMusic");
        l.slMusic = Slider(l.swMusic, UIColors.Purple, l.MusicVolumeChanged, "SlMusic");
        l.swVibration = Row(b, ref top, PlainRow, "Vibration", MenuIcons.Vibrate, UIColors.Orange, l.BtVibrationClickListener, "BtVibration");
        l.swFullScreen = Row(b, ref top, PlainRow, "Full screen", MenuIcons.FullScreen, UIColors.Green, l.BtFullScreenClickListener, "BtFullScreen");
        l.goSoundTick = l.swSound.tick;
        l.goMusicTick = l.swMusic.tick;
        l.goVibrationTick = l.swVibration.tick;

        var country = new KitPanel(UIColors.PanelInset, 720, PlainRow);
        b.Add(country);
        country.At(0.5f, 1f, 0, top - PlainRow / 2, 720, PlainRow);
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
        l.txtVersion.At(0.5f, 0f, 0, 40, 500, 50);
        return l;
    }

    /// <summary>
    /// A row of its height below the last: the badge, the name and the switch along its top 150 units (a volume row
    /// keeps the rest for its slider).
    /// </summary>
    static KitSwitch Row(UIElement body, ref float top, float height, string name, Sprite icon, Swatch color, Action onClick, string buttonName)
    {
        var row = new KitPanel(UIColors.PanelInset, 720, height);
        body.Add(row);
        row.At(0.5f, 1f, 0, top - height / 2, 720, height);
        top -= height + RowGap;
        float line = (height - PlainRow) / 2;   // the switch line's centre above the row's
        var badge = row.body.Add(new UIImage("IconBack") { shape = ImageShape.Circle, color = color.top, gradientBottom = color.bottom, outlineColor = color.outline, outlineWidth = 6, raycastTarget = false });
        badge.At(0f, 0.5f, 90, line, 104, 104);
        UIKit.Icon(badge, icon, 72).At(0.5f, 0.5f, 0, 0, 72, 72);
        var t = UIKit.Text(row.body, name, UITextStyle.Heading.WithSize(50), TextAnchor.MiddleLeft);
        t.At(0f, 0.5f, 330, line, 300, 70);
        var sw = row.body.Add(new KitSwitch(onClick));
        sw.track.name = buttonName;
        sw.At(1f, 0.5f, -130, line, 190, 96);
        return sw;
    }

    /// <summary>A volume slider along the bottom of the switch's row, from under the name to the row's right edge.</summary>
    static KitSlider Slider(KitSwitch rowSwitch, Swatch color, Action<float> changed, string name)
    {
        var rowBody = rowSwitch.parent!;
        var slider = rowBody.Add(new KitSlider(color, changed, 560));
        slider.track.name = name;
        slider.At(0f, 0f, 60 + 280, 52, 560, 64);
        return slider;
    }
}

/// <summary>
/// A volume slider: a sunken track, a coloured fill up to the value, a knob and the value in per cent at its end.
/// A press or a drag on the track sets it; with the keyboard focus on it the arrows step it by a tenth.
/// </summary>
public sealed class KitSlider : UIElement
{
    public readonly UIImage track, fill, knob;
    public readonly UIText label;
    /// <summary>From 0 (silent) to 1 (full).</summary>
    public float value { get; private set; }
    /// <summary>How much an arrow key moves the value.</summary>
    public const float Step = 0.1f;
    const float LabelWidth = 110, KnobSize = 60, TrackHeight = 34;
    readonly Action<float> _changed;

    public KitSlider(Swatch color, Action<float> changed, float width) : base("Slider")
    {
        _changed = changed;
        sizeDelta = new Vector2(width, 64);
        float w = width - LabelWidth;
        track = Add(new UIImage("Track")
        {
            shape = ImageShape.RoundedRect, cornerRadius = TrackHeight / 2, color = Color.Hex("#B98E5E"), gradientBottom = Color.Hex("#D7B17F"),
            outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = true,
        });
        track.At(0f, 0.5f, w / 2, 0, w, TrackHeight);
        fill = track.Add(new UIImage("Fill") { shape = ImageShape.RoundedRect, cornerRadius = TrackHeight / 2 - 5, color = color.top, gradientBottom = color.bottom, raycastTarget = false });
        knob = track.Add(new UIImage("Knob") { shape = ImageShape.Circle, color = Color.White, gradientBottom = Color.Hex("#DCE2EA"), outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        label = UIKit.Text(this, "100%", UITextStyle.Button.WithSize(40), TextAnchor.MiddleRight);
        label.At(1f, 0.5f, -LabelWidth / 2 + 6, 2, LabelWidth - 12, 56);
        track.onPointerDown = e => Point(e.position);
        track.onDrag = e => Point(e.position);
        track.onNudge = d => Change(value + d * Step);
        Set(1f);
    }

    /// <summary>Shows a value (held to 0..1) without telling anyone.</summary>
    public void Set(float v)
    {
        value = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        float w = track.sizeDelta.X, inner = w - KnobSize;
        float x = KnobSize / 2 + inner * value;
        fill.anchorMin = new Vector2(0, 0.5f);
        fill.anchorMax = new Vector2(0, 0.5f);
        fill.pivot = new Vector2(0, 0.5f);
        fill.anchoredPosition = new Vector2(5, 0);
        fill.sizeDelta = new Vector2(MathF.Max(0, x - 5), TrackHeight - 10);
        fill.active = value > 0;
        knob.At(0f, 0.5f, x, 0, KnobSize, KnobSize);
        label.text = ((int)MathF.Round(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    void Point(Vector2 canvas)
    {
        float inner = track.sizeDelta.X - KnobSize;
        float t = (track.CanvasToLocal(canvas).X - KnobSize / 2) / inner;
        Change(MathF.Round(Math.Clamp(t, 0f, 1f) * 20f) / 20f);   // in steps of 5 %
    }

    void Change(float v)
    {
        float before = value;
        Set(MathF.Round(v * 100f) / 100f);
        if (value != before) _changed(value);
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
    /// <summary>
    /// Changed only by Set; a tap runs the click action and leaves this alone until the listener
    /// calls Set.
    /// </summary>
    public bool isOn { get; private set; }

    public KitSwitch(Action onClick) : base("Switch")
    {
        sizeDelta = new Vector2(190, 96);
        // The corner radius is half of the height of 96, which makes the ends fully round.
        track = Add(new UIButton("Track") { shape = ImageShape.RoundedRect, cornerRadius = 48, outlineColor = UIColors.Ink, outlineWidth = 6, pressedScale = 0.96f });
        track.Stretch();
        track.onClick = onClick;
        tick = track.Add(new UIElement("On"));
        tick.Stretch();
        label = UIKit.Text(track, "ON", UITextStyle.Button.WithSize(40));
        knob = track.Add(new UIImage("Knob") { shape = ImageShape.Circle, color = Color.White, gradientBottom = Color.Hex("#DCE2EA"), outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        knob.sizeDelta = new Vector2(80, 80);
        // Must come last, as Set uses the track, tick, label and knob. "On" is just a starting
        // look until the real state is loaded.
        Set(true);
    }

    /// <summary>
    /// Redraws the whole switch from the value given, without running the click action, so loading
    /// a state cannot flip it again.
    /// </summary>
    public void Set(bool on)
    {
        isOn = on;
        var s = on ? UIColors.Green : UIColors.Grey;
        track.color = s.top;
        track.gradientBottom = s.bottom;
        tick.active = on;
        label.text = on ? "ON" : "OFF";
        // The label moves to the side the knob leaves free: left of the middle when on, right of
        // it when off.
        label.At(on ? 0.34f : 0.66f, 0.5f, 0, 2, 100, 70);
        // The knob's offset is 48 inwards from either end; being 80 wide, it keeps a margin of 8
        // there.
        knob.At(on ? 1f : 0f, 0.5f, on ? -48 : 48, 0, 80, 80);
    }
}

/// <summary>The three switches through their owners; without an audio controller the settings store is the owner.</summary>
public static class Switches
{
    /// <summary>
    /// Without a controller, a setting never saved counts as on, because the default is 1; a stored
    /// value other than 1 reads as off.
    /// </summary>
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
        // With no controller to do it, both the static flag and the stored value are set here, so
        // they agree.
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

    /// <summary>
    /// Needs no branch for a missing instance here, since the call is static and goes to
    /// HapticController either way.
    /// </summary>
    public static void SetHaptic(bool on) => HapticController.SetOnOff(on);

    public static float soundVolume => MoxAudioController.Instance != null
        ? MoxAudioController.soundVolume
        : KeyValueStore.GetFloat(MoxAudioController.KEY_SOUND_VOLUME, MoxAudioController.DEFAULT_SOUND_VOLUME);

    public static float musicVolume => MoxAudioController.Instance != null
        ? MoxAudioController.musicVolume
        : KeyValueStore.GetFloat(MoxAudioController.KEY_MUSIC_VOLUME, MoxAudioController.DEFAULT_MUSIC_VOLUME);

    /// <summary>The loudness of sounds, 0 to 1; 0 switches sound off and more switches it on, as the controller does.</summary>
    public static void SetSoundVolume(float volume)
    {
        var audio = MoxAudioController.Instance;
        if (audio != null) { audio.SetSoundVolume(volume); return; }
        volume = Math.Clamp(volume, 0f, 1f);
        KeyValueStore.SetFloat(MoxAudioController.KEY_SOUND_VOLUME, volume);
        SetSound(volume > 0);
    }

    /// <summary>The loudness of the music, 0 to 1, as <see cref="SetSoundVolume"/>.</summary>
    public static void SetMusicVolume(float volume)
    {
        var audio = MoxAudioController.Instance;
        if (audio != null) { audio.SetMusicVolume(volume); return; }
        volume = Math.Clamp(volume, 0f, 1f);
        KeyValueStore.SetFloat(MoxAudioController.KEY_MUSIC_VOLUME, volume);
        SetMusic(volume > 0);
    }
}
