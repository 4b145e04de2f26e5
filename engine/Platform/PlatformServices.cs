namespace Mox.Engine.Platform;

/// <summary>The process's platform stand-ins; tests put the fakes here.</summary>
public static class PlatformServices
{
    internal sealed class State
    {
        public IDeviceInfo? _device;
        public ILocalization? _localization;
    }

    static State S => Engine.current.Get<State>();

    static IDeviceInfo? _device { get => S._device; set => S._device = value; }
    static ILocalization? _localization { get => S._localization; set => S._localization = value; }

    /// <summary>The device information in use; the desktop's unless another was installed.</summary>
    public static IDeviceInfo device
    {
        // The first read stores the default, so later reads share it; a fake assigned earlier
        // keeps it from being built.
        get => _device ??= new DesktopDeviceInfo();
        set => _device = value;
    }

    /// <summary>The translations in use; English unless others were installed.</summary>
    public static ILocalization localization
    {
        get => _localization ??= new EnglishLocalization();
        set => _localization = value;
    }
}
