using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Window tests share one display server and one scratch resource folder.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayServer>, ICollectionFixture<TestAssets>
{
    public const string Name = "window";
}
