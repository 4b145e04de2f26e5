using Mox.Sdk.Services;

namespace Tarsiel.Game.State;

/// <summary>Where the player's country code comes from when the record first places them on the ladder.</summary>
public interface ICountrySource
{
    string GetCountryCode();
}

/// <summary>The device's country code from its system language (LC_ALL, LC_MESSAGES or LANG on the desktop).</summary>
public sealed class DeviceCountrySource : ICountrySource
{
    public string GetCountryCode() => MoxCommon.GetDeviceCountryCode();
}

/// <summary>A fixed answer (tests, tools).</summary>
public sealed class FixedCountrySource : ICountrySource
{
    readonly string _code;
    public FixedCountrySource(string code) { _code = code; }
    public string GetCountryCode() => _code;
}
