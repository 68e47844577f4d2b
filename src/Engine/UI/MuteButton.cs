namespace Whirlblade.Engine;

/// <summary>
/// The sound button: a click mutes or unmutes everything (through <see cref="AudioPreferences"/>, so
/// the choice is kept), and its icon always shows the output's state, however it was changed.
/// </summary>
public sealed class MuteButton : Component
{
    public Button? button;
    public Image? icon;
    public Texture? soundOnTexture;
    public Texture? soundOffTexture;

    private bool showsMuted;

    protected override void Start()
    {
        button?.onClick.AddListener(AudioPreferences.ToggleMute);
        Show();
    }

    protected override void Update(float deltaTime)
    {
        if (showsMuted != AudioOutput.Muted)
        {
            Show();
        }
    }

    private void Show()
    {
        showsMuted = AudioOutput.Muted;
        if (icon is not null)
        {
            icon.texture = showsMuted ? soundOffTexture : soundOnTexture;
        }
    }
}
