using Xunit;

namespace Waterworks.Tests;

/// <summary>Real game processes in real windows: one at a time, so they don't fight over the display and the cores.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class RealWindowCollection
{
    public const string Name = "Real window";
}

/// <summary>Tests that swap the process's standard error to read what a tool prints: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ConsoleCollection
{
    public const string Name = "Console";
}
