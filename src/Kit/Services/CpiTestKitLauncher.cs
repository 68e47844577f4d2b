using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>Makes sure a level reporter exists: builds one from the kit's template when no loaded scene has it.</summary>
public sealed class CpiTestKitLauncher : Component
{
    public const string TemplatePath = "Ostak/HyperCasual/Prefabs/CpiTestKit";

    protected override void Start()
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            if (scene.FindComponent<CpiTestKit>(includeInactive: true) is not null)
            {
                return;
            }
        }

        // The game runs one scene, so the reporter simply lives in it.
        if (Assets.Load<Template>(TemplatePath)?.Instantiate() is null)
        {
            Log.Error("CpiTestKitLauncher: no level reporter at " + TemplatePath);
        }
    }
}
