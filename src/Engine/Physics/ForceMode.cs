namespace Whirlblade.Engine;

/// <summary>How a force or torque given to a body is applied, for a step of length dt.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons: accumulates until the next step, which changes the velocity by force / mass × dt.</summary>
    Force,

    /// <summary>An acceleration: accumulates until the next step, which changes the velocity by it × dt, whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse: changes the velocity by impulse / mass at once.</summary>
    Impulse,

    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange,
}
