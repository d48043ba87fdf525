namespace Tidefall.Tests;

/// <summary>
/// Tests that use the application-wide singletons (GameController.controller, AdsController.instance, …). Every new
/// engine clears those static fields, so these tests run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppSingletons
{
    public const string Name = "application singletons";
}
