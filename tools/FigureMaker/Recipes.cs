namespace Whirlblade.Tools.FigureMaker;

/// <summary>The enemy figures of the game.</summary>
internal static class Recipes
{
    public static readonly Recipe Standard = new()
    {
        Name = "Standard",
        BodyMaterial = "Materials/Enemy/Body",
    };

    /// <summary>A bigger, heavier brute in armour: slower, harder to cut, it hits harder and clangs.</summary>
    public static readonly Recipe Heavy = Standard with
    {
        Name = "Heavy",
        BodyMaterial = "Materials/Enemy/HeavyBody",
        SoundMaterial = "MetalChunk",
        Hips = new(0.54f, 0.62f, 0.36f),
        Head = new(0.36f, 0.36f, 0.36f),
        UpperLeg = new(0.22f, 0.44f, 0.22f),
        LowerLeg = new(0.2f, 0.44f, 0.2f),
        UpperArm = new(0.16f, 0.36f, 0.16f),
        LowerArm = new(0.15f, 0.34f, 0.15f),
        LegSpacing = 0.28f,
        HipsMass = 7f,
        HeadMass = 1.5f,
        UpperLegMass = 2.2f,
        LowerLegMass = 2f,
        UpperArmMass = 1f,
        LowerArmMass = 0.9f,
        HeadPid = new(6f, 0f, 0f),
        HipsPid = new(120f, 0f, 0f),
        UpperLegPid = new(80f, 0f, 0f),
        LowerLegPid = new(80f, 0f, 0f),
        MovePid = new(300f, 0f, 0f),
        ShieldArmPid = new(5f, 0f, 0f),
        ArmDriveTorque = 50f,
        MoveSpeed = 0.45f,
        PunchStrength = 4f,
        HeadHp = 2f,
        BodyHp = 4f,
        LimbHp = 2f,
    };

    /// <summary>A torso that sits where it is put: it never walks, and it goes down only by cuts.</summary>
    public static readonly Recipe Legless = Standard with
    {
        Name = "Legless",
        BodyMaterial = "Materials/Enemy/LeglessBody",
        Legs = false,
        Hips = new(0.5f, 0.6f, 0.34f),
        HipsMass = 8f,
        MoveSpeed = 0f,
        BodyHp = 2f,
    };

    public static readonly Recipe[] All = [Standard, Heavy, Legless];
}
