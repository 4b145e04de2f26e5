using ArchUnitNET.Domain;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Sdk.Tests;

/// <summary>
/// The toolkit's layers read from its compiled assembly: services, then ui, then content, then widgets. No layer
/// uses one above it, and within them no namespace reaches, through any chain of type references, back to itself.
/// </summary>
public sealed class SdkArchitectureTests
{
    static readonly Architecture Sdk = new ArchLoader().LoadAssemblies(typeof(Mox.Sdk.Services.MoxNotice).Assembly).Build();

    static readonly string[] Layers = { "Mox.Sdk.Services", "Mox.Sdk.UI", "Mox.Sdk.Content", "Mox.Sdk.Widgets" };

    [Fact]
    public void No_layer_uses_one_above_it()
    {
        for (int low = 0; low < Layers.Length; low++)
            for (int high = low + 1; high < Layers.Length; high++)
                Types().That().ResideInNamespaceOrBelow(Layers[low])
                    .Should().NotDependOnAny(Types().That().ResideInNamespaceOrBelow(Layers[high]))
                    .Because($"{Layers[low]} is below {Layers[high]}")
                    .Check(Sdk);
    }

    [Fact]
    public void No_namespace_reaches_back_to_itself()
    {
        // Every namespace is a slice of its own, so two services that use each other fail here too.
        SliceRuleDefinition.Slices().Matching("Mox.(**)").Should().BeFreeOfCycles().Check(Sdk);
    }
}
