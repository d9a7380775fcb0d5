using Xunit;

namespace Waterworks.Tests;

/// <summary>Real game processes in real windows: one at a time, so they don't fight over the display and the cores.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class RealWindowCollection
{
    public const string Name = "Real window";
}
