using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// An enemy's pair of eyes. Adds to the two eyes the shock reaction (the lids snap wide open for a
/// moment) and the death pose (the eyes roll up and stop blinking).
/// </summary>
public sealed class Eyes : Component
{
    private const float NoShock = float.MaxValue;

    public EyeController? left;

    public EyeController? right;

    internal float defaultLidTop;
    internal float defaultLidBottom;
    internal float shockTimer = NoShock;

    public void ManualStart()
    {
        left?.ManualStart(null);
        right?.ManualStart(left);
        if (left is not null)
        {
            defaultLidTop = left.EyeLidOpenAngleTop;
            defaultLidBottom = left.EyeLidOpenAngleBottom;
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        shockTimer -= deltaTime;
        if (shockTimer < 0f)
        {
            left?.SetEyeLidOpenAngles(defaultLidTop, defaultLidBottom);
            shockTimer = NoShock;
        }

        left?.ManualUpdate(deltaTime);
        right?.ManualUpdate(deltaTime);
    }

    public void ManualFixedUpdate(float deltaTime, Vector3 target)
    {
        left?.ManualFixedUpdate(deltaTime, target);
        right?.ManualFixedUpdate(deltaTime, target);
    }

    public void SetIrisScale(float scale)
    {
        left?.SetIrisScale(scale);
        right?.SetIrisScale(scale);
    }

    /// <summary>Opens the lids at once to the given angles for a while; only the main eye's angles matter.</summary>
    public void Shock(float lidTop, float lidBottom, float duration)
    {
        if (left is null)
        {
            return;
        }

        left.SetEyeLidOpenAngles(lidTop, lidBottom);
        left.OpenImmediately();
        shockTimer = duration;
    }

    /// <summary>The eyes roll up in their own frame and never blink again.</summary>
    public void Die()
    {
        RollUp(left);
        RollUp(right);
    }

    private static void RollUp(EyeController? eye)
    {
        if (eye is not null)
        {
            eye.SetFixedRelativeTarget(VectorMath.Up);
            eye.SetBlinkFrequency(0f);
        }
    }
}
