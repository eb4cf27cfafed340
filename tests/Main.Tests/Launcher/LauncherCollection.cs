namespace Main.Tests.Launcher;

/// <summary>The launcher keeps statics; its tests share one server and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LauncherCollection : ICollectionFixture<TestContentServer>
{
    public const string Name = "Launcher";
}
