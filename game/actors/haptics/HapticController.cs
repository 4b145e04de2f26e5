using System.Collections;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>One haptic request as the device received it.</summary>
public readonly record struct HapticPattern(float amplitude, float frequency, float duration);

/// <summary>The device's haptics: constant patterns where supported, else a plain vibration.</summary>
public interface IHapticDevice
{
    /// <summary>Whether the system can play haptic patterns at all.</summary>
    bool supportsPatterns { get; }
    void PlayConstant(float amplitude, float frequency, float duration);
    void Vibrate();
}

/// <summary>
/// The desktop stand-in: there is no vibrator, so it keeps the last patterns it was asked for
/// (what a test or a developer overlay looks at).
/// </summary>
public sealed class RecordingHapticDevice : IHapticDevice
{
    public readonly List<HapticPattern> patterns = new(256);
    public int vibrations;
    public int maxLog = 256;
    public bool supportsPatterns { get; set; } = true;

    public void PlayConstant(float amplitude, float frequency, float duration)
    {
        if (patterns.Count >= maxLog) patterns.RemoveAt(0);
        patterns.Add(new HapticPattern(amplitude, frequency, duration));
    }

    public void Vibrate() => vibrations++;
}

/// <summary>
/// The short haptic taps of the game: a light one for every hit, eat and pickup, a strong one for
/// the explosion bonus. Honours the player's "HAPTIC_ON" setting (absent counts as on).
/// One instance lives for the whole game and survives scene loads.
/// </summary>
public sealed class HapticController : Behaviour
{
    public const string KEY = "HAPTIC_ON";

    public static bool isHapticOn { get; internal set; } = true;
    static HapticController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => isHapticOn = true);
    static HapticController? _instance;
    /// <summary>The platform's haptics; the desktop build records what it is asked for.</summary>
    public static IHapticDevice device { get; internal set; } = new RecordingHapticDevice();

    public Routine? ieVibration;
    public float duration, delay, countdown;
    WaitForSeconds? _waitDelay;
    float _waitDelayValue = -1;

    public static HapticController? instance => _instance != null && _instance.gameObject.alive ? _instance : null;

    /// <summary>The live instance; found among the scene objects, or made (persistent) when there is none.</summary>
    public static HapticController Instance
    {
        get
        {
            var i = instance ?? GameObject.FindObjectOfType<HapticController>(true);
            if (i != null) return _instance = i;
            var go = new GameObject("HapticController");
            GameObject.DontDestroyOnLoad(go);
            return go.AddComponent<HapticController>();
        }
    }

    protected override void Awake()
    {
        if (instance != null && _instance != this) { GameObject.Destroy(gameObject); return; }
        _instance = this;
        LoadSetting();
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Reads the setting; a fresh install has haptics on.</summary>
    public static void LoadSetting() => isHapticOn = KeyValueStore.GetInt(KEY, 1) == 1;

    public static void SetOnOff(bool isOn)
    {
        isHapticOn = isOn;
        KeyValueStore.SetInt(KEY, isOn ? 1 : 0);
    }

    /// <summary>One light tap.</summary>
    public static void VibrateOne() => Play(0.08f);

    /// <summary>One strong tap.</summary>
    public static void VibrateOneHard() => Play(0.15f);

    static void Play(float amplitude)
    {
        if (!isHapticOn || !device.supportsPatterns) return;
        try { device.PlayConstant(amplitude, 0f, 0.03f); }
        catch (Exception e) { Log.WarnOnce("haptics", $"haptics failed: {e.Message}"); }
    }

    /// <summary>Taps every delayTurn seconds for the given duration, after a first delay. Restarts a running sequence.</summary>
    public void StartVibrate(float duration, float delayFirst, float delayTurn)
    {
        if (!isHapticOn) return;
        this.duration = duration;
        delay = delayTurn;
        countdown = duration;
        StopVibrate();
        ieVibration = StartCoroutine(Sequence(delayFirst));
    }

    public void StopVibrate()
    {
        if (ieVibration != null) { ieVibration.Stop(); ieVibration = null; }
    }

    IEnumerator Sequence(float delayFirst)
    {
        if (delayFirst > 0) yield return new WaitForSeconds(delayFirst);
        while (countdown > 0)
        {
            VibrateOne();
            if (_waitDelay == null || _waitDelayValue != delay) { _waitDelay = new WaitForSeconds(delay); _waitDelayValue = delay; }
            yield return _waitDelay;
            countdown -= delay;
            if (delay <= 0) break;
        }
        ieVibration = null;
    }
}

/// <summary>The plain-vibrator variant of the toolkit: no setting check. The game does not call it.</summary>
public sealed class MoxVibrationManager : Behaviour
{
    static MoxVibrationManager? _instance;
    public static MoxVibrationManager? instance => _instance;
    public Routine? ieVibration;
    public float duration, delay, countdown;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive) { GameObject.Destroy(gameObject); return; }
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public static void VibrateOne() => HapticController.device.Vibrate();

    public void StartVibrate(float duration, float delayFirst, float delayTurn)
    {
        this.duration = duration; delay = delayTurn; countdown = duration;
        StopVibrate();
        ieVibration = StartCoroutine(Sequence(delayFirst));
    }

    public void StopVibrate() { ieVibration?.Stop(); ieVibration = null; }

    IEnumerator Sequence(float delayFirst)
    {
        if (delayFirst > 0) yield return new WaitForSeconds(delayFirst);
        while (countdown > 0)
        {
            VibrateOne();
            yield return new WaitForSeconds(delay);
            countdown -= delay;
            if (delay <= 0) break;
        }
        ieVibration = null;
    }
}
