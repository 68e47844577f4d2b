using System;
using Whirlblade.Engine;

namespace Ostak.Tests.Sound;

/// <summary>
/// A started sound manager on clips of known lengths ("one" is 1 s … "four" is 4 s, "short" 0.25 s),
/// advanced every frame of 1/8 s by a driver standing in for the application service.
/// </summary>
public abstract class SoundManagerFixture : IDisposable
{
    protected const float Frame = 0.125f;

    protected static readonly string[] Names = ["one", "two", "three", "four", "short"];

    private readonly SoundAssets assets;

    protected SoundManagerFixture()
    {
        assets = new SoundAssets()
            .Wav("Sounds/one", 1f)
            .Wav("Sounds/two", 2f)
            .Wav("Sounds/three", 3f)
            .Wav("Sounds/four", 4f)
            .Wav("Sounds/short", 0.25f)
            .Text("Sounds/notes.txt", "not a sound");
        Host = new HeadlessHost(assets.Root) { FrameTime = Frame };
        var node = new Node("SoundManager");
        Manager = node.AddComponent<SoundManager>();
        Manager.assetRootPath = "Sounds";
        Manager.ManualStart();
        Driver = node.AddComponent<SoundDriver>();
        Driver.manager = Manager;
    }

    protected HeadlessHost Host { get; }

    protected SoundManager Manager { get; }

    protected SoundDriver Driver { get; }

    protected SoundManager.Channel Se(int index) => Manager.SeChannels[index];

    /// <summary>Loads the clips so that requests start at once and know their length.</summary>
    protected void PreloadAll()
    {
        Manager.Preload(Names, false);
        Host.RunFrame();
    }

    public void Dispose()
    {
        // Destroying the manager clears the static instance for the next test.
        Node.Destroy(Manager.Node);
        Host.RunFrame();
        Host.Dispose();
        assets.Dispose();
    }
}
