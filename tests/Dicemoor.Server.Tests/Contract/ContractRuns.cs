/*
 * Runs the inherited contract tests once per class, against a network harness and an in-memory
 * one, so both must behave alike.
 */
using Dicemoor.Server.Tests.Support;

namespace Dicemoor.Server.Tests.Contract;

public sealed class NetworkClientContractTests : PlatformContractTests
{
    protected override async Task<PlatformHarness> CreateHarnessAsync() => await NetworkHarness.StartAsync();
}

public sealed class InMemoryContractTests : PlatformContractTests
{
    protected override Task<PlatformHarness> CreateHarnessAsync() => Task.FromResult<PlatformHarness>(new InMemoryHarness());
}
