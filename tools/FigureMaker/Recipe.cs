namespace Whirlblade.Tools.FigureMaker;

/// <summary>PID gains of one controller.</summary>
internal sealed record Gains(float Kp, float Ki, float Kd);

/// <summary>A body part's size: thickness across (x, z) and length along its axis.</summary>
internal sealed record Size(float Width, float Length, float Depth);

/// <summary>
/// Everything that makes one enemy figure: sizes, masses, joints and the controller gains. The
/// values were chosen by measurement with the standing and walking harness in the game's tests.
/// </summary>
internal sealed record Recipe
{
    public required string Name { get; init; }

    public required string BodyMaterial { get; init; }

    /// <summary>What the parts sound like when they knock against things: "Wood" or "MetalChunk".</summary>
    public string SoundMaterial { get; init; } = "Wood";

    /// <summary>Whether the figure stands on legs; a legless one sits on its hips and never walks.</summary>
    public bool Legs { get; init; } = true;

    public Size Hips { get; init; } = new(0.42f, 0.56f, 0.28f);

    public Size Head { get; init; } = new(0.32f, 0.34f, 0.32f);

    public Size UpperLeg { get; init; } = new(0.2f, 0.42f, 0.2f);

    public Size LowerLeg { get; init; } = new(0.19f, 0.44f, 0.19f);

    public Size UpperArm { get; init; } = new(0.12f, 0.34f, 0.12f);

    public Size LowerArm { get; init; } = new(0.11f, 0.32f, 0.11f);

    /// <summary>Distance between the two legs' axes.</summary>
    public float LegSpacing { get; init; } = 0.26f;

    public float HipsMass { get; init; } = 5f;

    public float HeadMass { get; init; } = 1f;

    public float UpperLegMass { get; init; } = 1.8f;

    public float LowerLegMass { get; init; } = 1.7f;

    public float UpperArmMass { get; init; } = 0.6f;

    public float LowerArmMass { get; init; } = 0.5f;

    /// <summary>Linear damping of every link, per second.</summary>
    public float LinkDamping { get; init; } = 0.05f;

    /// <summary>
    /// Angular damping of every link, per second. The solver applies it implicitly, so unlike the
    /// controllers' derivative gains it can't make a light part overshoot from step to step.
    /// </summary>
    public float LinkAngularDamping { get; init; } = 15f;

    /// <summary>Swing cone of hips, knees and neck, degrees.</summary>
    public float LegSwingDegrees { get; init; } = 45f;

    public float NeckSwingDegrees { get; init; } = 40f;

    /// <summary>How hard the arm joints hold their boxing pose.</summary>
    public float ArmDriveTorque { get; init; } = 30f;

    public Gains HeadPid { get; init; } = new(4f, 0f, 0f);

    public Gains HipsPid { get; init; } = new(100f, 0f, 0f);

    public Gains UpperLegPid { get; init; } = new(60f, 0f, 0f);

    public Gains LowerLegPid { get; init; } = new(60f, 0f, 0f);

    public Gains MovePid { get; init; } = new(220f, 0f, 0f);

    public Gains ShieldArmPid { get; init; } = new(3f, 0f, 0f);

    public float MoveSpeed { get; init; } = 0.6f;

    public float PunchStrength { get; init; } = 2f;

    public float PunchProbability { get; init; } = 0.7f;

    public float TorqueRadius { get; init; }

    public float HipsAngularDrag { get; init; }

    public float HeadHp { get; init; } = 1f;

    public float BodyHp { get; init; } = 2f;

    public float LimbHp { get; init; } = 1f;
}
