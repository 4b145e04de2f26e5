using System.Runtime.CompilerServices;
using Mox.Engine.Http;

namespace Sdk.Tests;

/// <summary>No test reaches the internet: requests that a test did not script fail as unreachable.</summary>
static class NoNetwork
{
    [ModuleInitializer]
    internal static void Install() => HttpService.current = new FakeHttp();
}

/// <summary>A callback that throws inside a frame fails the test instead of being logged and stepped over.</summary>
static class LoudFaults
{
    [ModuleInitializer]
    internal static void Install() => Mox.Engine.Faults.rethrow = true;
}
