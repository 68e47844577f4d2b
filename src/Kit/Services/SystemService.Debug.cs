using Whirlblade.Engine;

namespace Ostak.HyperCasual;

// The debug and support UI on the kit's canvas.
public sealed partial class SystemService
{
    /// <summary>Opens the debug menu, building it on first use. The hidden tap code calls this.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu is null)
        {
            debugMenu = debugMenuPrefab?.Instantiate(canvasTransform)?.GetComponent<DebugMenuBase>();
            if (debugMenu is null)
            {
                Log.Error("SystemService.ShowDebugMenu: no debug menu template");
                return;
            }

            debugMenu.ManualStart(this);
        }

        debugMenu.Show();
    }

    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            fpsView ??= Assets.Load<Template>(FpsView.TemplatePath)?.Instantiate(canvasTransform)?.GetComponent<FpsView>();
            if (fpsView is null)
            {
                Log.Error("SystemService.SetEnableFpsView: no overlay at " + FpsView.TemplatePath);
                return;
            }

            fpsView.Show(this);
        }
        else
        {
            fpsView?.Hide();
        }
    }

    /// <summary>Adds the window that holds advertisements back while offline longer than the tolerance.</summary>
    public void InitNoConnectionWindow(int torrelanceSeconds)
    {
        noConnectionWindow = NoConnectionWindow.Instantiate(canvasTransform);
        noConnectionWindow?.ManualStart(torrelanceSeconds);
    }
}
