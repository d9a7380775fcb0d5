using Xunit;

namespace Waterworks.Tests;

/// <summary>Tests that drive the engine or touch the settings store share static state: run them one at a time.</summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public class GlobalStateCollection { }
