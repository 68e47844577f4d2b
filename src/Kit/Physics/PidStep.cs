using System.Numerics;

namespace Ostak;

/// <summary>
/// The one PID step every controller runs on its error e: the integral is a trapezoid over the
/// steps and enters the output one step late, and the first step after a start or reset has no
/// derivative term, so a fresh controller does not kick on its first error. The scalar and vector
/// forms are the same arithmetic; there is no generic arithmetic over both.
/// </summary>
internal static class PidStep
{
    public static float Advance(ref PidState<float> state, ref bool started, PidSettings settings, float e, float deltaTime)
    {
        var output = settings.kp * e + settings.ki * state.eSum;
        state.eSum += (e + state.prevE) * 0.5f * deltaTime;
        if (deltaTime > 0f && started)
        {
            output += settings.kd * (e - state.prevE) / deltaTime;
        }

        started = true;
        state.prevE = e;
        return output;
    }

    public static Vector3 Advance(ref PidState<Vector3> state, ref bool started, PidSettings settings, Vector3 e, float deltaTime)
    {
        var output = settings.kp * e + settings.ki * state.eSum;
        state.eSum += (e + state.prevE) * 0.5f * deltaTime;
        if (deltaTime > 0f && started)
        {
            output += settings.kd * (e - state.prevE) / deltaTime;
        }

        started = true;
        state.prevE = e;
        return output;
    }
}
