using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;

namespace Engine.Tests;

/// <summary>
/// The engine's namespaces stack as its folders do: no namespace reaches, through any chain of type references,
/// back to itself. Every namespace is a slice of its own, the root <c>Mox.Engine</c> (the base and the facades)
/// included, so a base type naming a UI or platform type fails here even where the folders stack.
/// </summary>
public sealed class NamespaceCycleTests
{
    [Fact]
    public void No_namespace_of_the_engine_reaches_back_to_itself()
    {
        var engine = new ArchLoader().LoadAssemblies(typeof(Mox.Engine.Engine).Assembly).Build();
        SliceRuleDefinition.Slices().Matching("Mox.(**)").Should().BeFreeOfCycles().Check(engine);
    }
}
