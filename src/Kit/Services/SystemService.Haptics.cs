/*
 * Gates both vibration strengths with the saved vibrationEnabled switch before they reach the
 * shared Vibrator instance; HasVibrator reports that instance's own Enabled flag and does not
 * consult the switch.
 */
namespace Ostak.HyperCasual;

public sealed partial class SystemService
{
    public bool HasVibrator => HyperCasual.Vibrator.Instance.Enabled;

    public bool VibrationEnabled => Record.vibrationEnabled;

    public void SetEnableVibration(bool enabled)
    {
        Record.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (Record.vibrationEnabled)
        {
            HyperCasual.Vibrator.Instance.VibrateWeak();
        }
    }

    public void VibrateStrong()
    {
        if (Record.vibrationEnabled)
        {
            HyperCasual.Vibrator.Instance.VibrateStrong();
        }
    }
}
