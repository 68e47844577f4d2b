using Whirlblade.Engine;

namespace Ostak;

/// <summary>The review prompt's dialog: two buttons, and the answer once one was pressed.</summary>
public sealed class ReviewDialog : Component
{
    public const string RateAnswer = "rate";
    public const string LaterAnswer = "later";

    public Button? rateButton;
    public Button? laterButton;

    /// <summary>"rate" or "later" once the player answered, null before.</summary>
    public string? Answer { get; private set; }

    protected override void Start()
    {
        rateButton?.onClick.AddListener(Rate);
        laterButton?.onClick.AddListener(Later);
    }

    public void Rate() => Answer ??= RateAnswer;

    public void Later() => Answer ??= LaterAnswer;
}
