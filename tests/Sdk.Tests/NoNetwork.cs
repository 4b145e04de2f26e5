using System.Runtime.CompilerServices;
using Tarsiel.Engine.Http;

namespace Sdk.Tests;

/// <summary>No test reaches the internet: requests that a test did not script fail as unreachable.</summary>
static class NoNetwork
{
    [ModuleInitializer]
    internal static void Install() => HttpService.current = new FakeHttp();
}
