namespace Tarsiel.Engine.Platform;

/// <summary>The process's platform stand-ins; tests put the fakes here.</summary>
public static class PlatformServices
{
    static IDeviceInfo? _device;
    static ILocalization? _localization;

    public static IDeviceInfo device
    {
        get => _device ??= new DesktopDeviceInfo();
        set => _device = value;
    }

    public static ILocalization localization
    {
        get => _localization ??= new EnglishLocalization();
        set => _localization = value;
    }
}
