using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// One eye: a small physically simulated eyeball steered by a rotation controller to look at a
/// target, an iris whose scale shows shock, and a blinking lid. The main eye owns the lid mesh and
/// runs the blinking; the other eye shows the same mesh, so both always blink together.
/// </summary>
public sealed partial class EyeController : Component
{
    /// <summary>Fifty turns a second: the eyeball snaps to its target far faster than the figure moves.</summary>
    private const float MaxEyeBallAngularSpeed = 314.15927f;

    /// <summary>Latitude steps of the lid sphere; at least two, for a band of vertices between the poles.</summary>
    [Range(2, 1024)]
    public int eyeLidMeshDivision = 32;

    /// <summary>Lower edge of the opening, degrees.</summary>
    public float eyeLidOpenAngleBottom = -90f;

    /// <summary>Upper edge of the opening while the eye is open, degrees.</summary>
    public float eyeLidOpenAngleTop = 90f;

    /// <summary>Blinks per second on average.</summary>
    public float blinkFrequency = 1f;

    /// <summary>Lid speed, degrees per second.</summary>
    public float blinkSpeed = 1800f;

    public RigidBody? eyeBall;

    public MeshFilter? eyeLidMeshFilter;

    public MeshRenderer? eyeLidRenderer;

    public PidSettings eyeBallPidSettings = new();

    public Node? iris;

    internal PidControllerRotation? eyeBallPid;
    internal EyeLid? eyeLid;
    internal bool closing;
    internal float eyeLidOpenAngleTopCurrent;
    internal EyeController? mainEye;
    internal Vector3 initialIrisScale;
    internal Vector3? fixedRelativeTarget;

    /// <summary>The lid mesh of the main eye; none for the other eye.</summary>
    public Mesh? EyeLidMesh => eyeLid?.Mesh;

    public float EyeLidOpenAngleTop => eyeLidOpenAngleTop;

    public float EyeLidOpenAngleBottom => eyeLidOpenAngleBottom;

    /// <summary>Starts the eye; the main eye passes none, the other eye the main eye whose lid it shows.</summary>
    public void ManualStart(EyeController? mainEye)
    {
        this.mainEye = mainEye;
        eyeBallPid = new PidControllerRotation(eyeBallPidSettings, Quaternion.Identity);
        if (eyeBall is not null)
        {
            eyeBall.MaxAngularVelocity = MaxEyeBallAngularSpeed;
        }

        if (mainEye is null && eyeLidMeshFilter is not null)
        {
            eyeLid = new EyeLid(eyeLidMeshDivision, eyeLidMeshFilter);
        }

        eyeLidOpenAngleTopCurrent = eyeLidOpenAngleTop;
        initialIrisScale = iris?.Transform.LocalScale ?? Vector3.One;
    }

    /// <summary>Blinks and updates the lid mesh (main eye), or shows the main eye's lid (other eye).</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (mainEye is not null)
        {
            if (eyeLidMeshFilter is not null)
            {
                eyeLidMeshFilter.mesh = mainEye.EyeLidMesh;
            }

            return;
        }

        if (eyeLid is null)
        {
            return;
        }

        if (closing)
        {
            eyeLidOpenAngleTopCurrent -= blinkSpeed * deltaTime;
            if (eyeLidOpenAngleTopCurrent < eyeLidOpenAngleBottom)
            {
                eyeLidOpenAngleTopCurrent = eyeLidOpenAngleBottom;
                closing = false;
            }
        }
        else if (eyeLidOpenAngleTopCurrent >= eyeLidOpenAngleTop)
        {
            closing = GameRandom.Value < blinkFrequency * deltaTime;
        }
        else
        {
            eyeLidOpenAngleTopCurrent = System.Math.Min(eyeLidOpenAngleTopCurrent + blinkSpeed * deltaTime, eyeLidOpenAngleTop);
        }

        eyeLid.UpdateMesh(eyeLidOpenAngleTopCurrent - eyeLidOpenAngleBottom, eyeLidOpenAngleBottom);
    }

    /// <summary>Steers the eyeball toward a world position (or the fixed target in the eye's own space).</summary>
    public void ManualFixedUpdate(float deltaTime, Vector3 target)
    {
        if (eyeBall is null || eyeBallPid is null)
        {
            return;
        }

        if (fixedRelativeTarget is { } relative)
        {
            target = Transform.TransformPoint(relative);
        }

        var goal = VectorMath.LookRotation(target - eyeBall.Position, Transform.Up);
        var torque = eyeBallPid.Update(eyeBall.Rotation, goal, deltaTime, 1f);
        eyeBall.AddTorque(torque, ForceMode.Acceleration);
    }

    /// <summary>Scales the iris in its own x and y; its depth stays.</summary>
    public void SetIrisScale(float scale)
    {
        if (iris is not null)
        {
            iris.Transform.LocalScale = new Vector3(initialIrisScale.X * scale, initialIrisScale.Y * scale, initialIrisScale.Z);
        }
    }

    public void SetEyeLidOpenAngles(float top, float bottom)
    {
        eyeLidOpenAngleTop = top;
        eyeLidOpenAngleBottom = bottom;
    }

    public void OpenImmediately()
    {
        closing = false;
        eyeLidOpenAngleTopCurrent = eyeLidOpenAngleTop;
    }

    public void SetFixedRelativeTarget(Vector3 target) => fixedRelativeTarget = target;

    public void ResetFixedRelativeTarget() => fixedRelativeTarget = null;

    public void SetBlinkFrequency(float value) => blinkFrequency = value;

    public void ReplaceLidMaterial(Material material)
    {
        if (eyeLidRenderer is not null)
        {
            eyeLidRenderer.SharedMaterial = material;
        }
    }

    /// <summary>
    /// Turns the eyeball at once to look along a direction given in the eye's space. The direction
    /// is taken through the eye's full transform, position included, as the look direction.
    /// </summary>
    public void SetEyeDirectionImmediately(Vector3 relativeDirection)
    {
        if (eyeBall is not null)
        {
            eyeBall.Rotation = VectorMath.LookRotation(Transform.TransformPoint(relativeDirection), Transform.Up);
        }
    }
}
