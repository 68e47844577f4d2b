using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Slicing a part in two along a world plane. The part keeps the half on the side of its joint
/// anchor; a copy of its own nodes becomes the severed piece and carries the other half. Child parts
/// and attachments stay with the part, or move over to the piece with the bodies they have, by the
/// side of the plane they lie on; the mass is shared out by face count and the two pieces are pushed
/// apart.
/// </summary>
public sealed partial class EnemyPart
{
    private const string FrontSuffix = "_f";
    private const string BackSuffix = "_b";
    private const string DestroyedSuffix = "_destroyed";

    // A severed piece shallower than this beyond the cut, or lighter, is a shaving: as a body its
    // inertia would be too small for the physics to step it together with the figure, so it is
    // made no body and simply goes.
    private const float MinPieceDepth = 0.01f;
    private const float MinPieceMass = 0.01f;

    // A head cut down to less than this many times the weight of its eyes cannot hold them on their
    // joints; they fall out.
    private const float MinHeadToEyesMass = 5f;

    /// <summary>
    /// A blade's blow: the fraction of the remaining hit points it took, 1 when none are left, and
    /// then the blade cuts the part.
    /// </summary>
    public float Damage(BulletBase bullet, float damage)
    {
        var ratio = Damage(damage);
        if (hp <= 0f)
        {
            Cut(bullet);
        }

        return ratio;
    }

    /// <summary>Cuts along the blade's plane; the blade is told both halves, so that it hits neither again.</summary>
    public void Cut(BulletBase bullet)
    {
        var piece = TryCut(bullet.GetPlane(), bullet.SeparatingForce);
        if (piece is not null)
        {
            bullet.RegisterTarget(this);
            bullet.RegisterTarget(piece);
        }
    }

    /// <summary>
    /// Cuts the part along <paramref name="worldPlane"/> and returns the severed piece; the part
    /// itself when what it lost was only a shaving, which goes without becoming a body; or null when
    /// the plane does not divide the model, or would leave only two slivers of it (then nothing
    /// about the part has changed).
    /// </summary>
    public EnemyPart? TryCut(Plane worldPlane, float separatingForce)
    {
        if (model is null || meshFilter is null || owner is null)
        {
            return null;
        }

        var n = worldPlane.Normal;
        var front = new Model(Node.Name + FrontSuffix);
        var back = new Model(Node.Name + BackSuffix);
        model.Cut(front, back, ToMeshSpace(worldPlane), onPlaneTorrelance, cutFaceUv);
        var keepsFront = AnchorSide(worldPlane);
        if (front.FaceCount == 0 || back.FaceCount == 0)
        {
            return null;
        }

        // A shaving off the anchor's side leaves the part the bulk: a sliver on the joint would be
        // too thin a body to hold what hangs on it. A part too thin to leave anything but two
        // slivers is not cut at all.
        var keptIsShallow = DepthBeyond(keepsFront ? front : back, worldPlane) < MinPieceDepth;
        var otherIsShallow = DepthBeyond(keepsFront ? back : front, worldPlane) < MinPieceDepth;
        if (keptIsShallow && otherIsShallow)
        {
            return null;
        }

        if (keptIsShallow)
        {
            keepsFront = !keepsFront;
        }

        var kept = keepsFront ? front : back;
        var other = keepsFront ? back : front;
        var separation = keepsFront ? n : -n;
        var share = (float)kept.FaceCount / (kept.FaceCount + other.FaceCount);
        var mass = Mass;
        var velocity = Velocity;
        var angularVelocity = AngularVelocity;

        // A shaving is no body: it is too shallow (the half the part gave up for its bulk is one) or
        // too light for the physics to step beside the figure, so it simply goes, unless parts or
        // attachments beyond the plane ride on it.
        var shaving = (keptIsShallow || otherIsShallow || mass * (1f - share) < MinPieceMass) && !CarriesAnythingBeyond(worldPlane, keepsFront);

        SetDynamic();
        EnemyPart? piece = null;
        if (!shaving)
        {
            piece = Duplicate();
            piece.ManualStartForCutRoot(this, other, owner, mass * (1f - share));
        }

        cutCount++;
        if (piece is not null)
        {
            piece.cutCount = cutCount;

            // Only now, with its half and its mass, does the piece join the physics world: its body
            // and hull are built once, as they stay.
            piece.Node.SetActive(true);

            // The piece flies on as the part moved, rather than stopping dead in the air.
            piece.SetVelocity(velocity);
            piece.SetAngularVelocity(angularVelocity);
            MoveRidersBeyond(Node, worldPlane, keepsFront, piece);

            // The two halves were one solid, and their cut faces lie on each other: left to collide,
            // they would be pushed apart along whichever face the solver picked, harder than the
            // cut means to. They part by the cut's own push.
            if (PhysicsBody is { } own && piece.PhysicsBody is { } severed)
            {
                own.IgnoreCollisionsWith(severed);
            }
        }

        model = kept;
        CurrentSurfaceArea = kept.CalcSurfaceArea() * MeshScaleDeterminant();
        ApplyMesh();
        SetMass(mass * share);
        DropEyesIfLost(worldPlane, keepsFront);

        // Each half is pushed through its own centre of mass: a push anywhere else is a lever on a
        // piece whose inertia may be tiny, and spins it up faster than the physics can step.
        AddForce(separation * separatingForce, ForceMode.Impulse);
        if (piece is null)
        {
            Log.Info($"{Node.Name}: cut off a shaving of {other.FaceCount} faces, keeping {kept.FaceCount}");
            Main.Instance?.OnPartCut();
            return this;
        }

        Log.Info($"{Node.Name}: cut in two, keeping {kept.FaceCount} faces and severing {other.FaceCount}");
        Main.Instance?.OnPartCut();
        piece.AddForce(-separation * separatingForce, ForceMode.Impulse);
        return piece;
    }

    /// <summary>
    /// The enemy's eyes go when the cut took away the side of the part they sit in, or left the part
    /// too light to hold them: a sliver of skull with the eyes jointed where its face used to be is a
    /// lever the physics cannot step.
    /// </summary>
    private void DropEyesIfLost(Plane worldPlane, bool keepsFront)
    {
        if (owner?.eyes is not { } eyes || eyes.Node.IsDestroyed || eyes.Node.GetComponentInParent<EnemyPart>() != this)
        {
            return;
        }

        if (IsBeyond(eyes.left) || IsBeyond(eyes.right))
        {
            Log.Info($"{Node.Name}: cut off where the eyes sit, which fall out");
        }
        else if (Mass < MinHeadToEyesMass * EyesMass(eyes))
        {
            Log.Info($"{Node.Name}: cut down to {Mass} kg, too light to hold the eyes, which fall out");
        }
        else
        {
            return;
        }

        owner.eyes = null;
        Remove(eyes.Node, owner);

        bool IsBeyond(EyeController? eye) => eye is not null && IsFront(worldPlane, eye.Node.Transform.Position) != keepsFront;
    }

    private static float EyesMass(Eyes eyes)
    {
        var mass = 0f;
        foreach (var ball in eyes.Node.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            mass += ball.Mass;
        }

        return mass;
    }

    /// <summary>
    /// Whether a part or an attachment below this part lies beyond the plane (on the side it does
    /// not keep) and would ride on the severed piece.
    /// </summary>
    private bool CarriesAnythingBeyond(Plane worldPlane, bool keepsFront)
    {
        foreach (var part in Node.GetComponentsInChildren<EnemyPart>(includeInactive: true))
        {
            if (part != this && part.TryGetJointAnchor(out var anchor) && IsFront(worldPlane, anchor) != keepsFront)
            {
                return true;
            }
        }

        foreach (var attachment in Node.GetComponentsInChildren<EnemyAttachment>(includeInactive: true))
        {
            if (IsFront(worldPlane, attachment.Node.Transform.Position) != keepsFront)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How far a piece of this part's model reaches from the cut plane, in world units.</summary>
    private float DepthBeyond(Model piece, Plane worldPlane) =>
        piece.CalcMaxDistanceFromPlane(worldPlane, meshFilter!.Transform.LocalToWorld);

    /// <summary>
    /// An impact strong enough cuts across the part: the plane holds the impact direction and lies
    /// across the part's up axis, through the centre of mass when the hit uses up the remaining hit
    /// points and nearer the contact point the more of them remain. A blow along the up axis never
    /// cuts; one against it counts double. Runs before the damage is taken off the hit points.
    /// </summary>
    internal void TryImpactCut(Vector3 relativeVelocity, Vector3 contactPoint, float damage)
    {
        var up = BodyTransform.Up;
        if (!(damage * (1f - Vector3.Dot(up, VectorMath.Normalize(relativeVelocity))) >= impactCutTreshold * initialHp))
        {
            return;
        }

        var normal = VectorMath.Normalize(Vector3.Cross(relativeVelocity, Vector3.Cross(up, relativeVelocity)));
        if (normal == Vector3.Zero)
        {
            return;
        }

        var remaining = System.Math.Clamp((hp - damage) / initialHp, 0f, 1f);
        var centre = WorldCenterOfMass;
        var through = centre + (contactPoint - centre) * remaining;
        TryCut(new Plane(normal, -Vector3.Dot(normal, through)), impactSeparatingForce);
    }

    /// <summary>The part moves under the physics from now on: an immovable link or a kinematic body is freed.</summary>
    public void SetDynamic()
    {
        if (body is not null)
        {
            body.Immovable = false;
        }
        else if (rBody is not null)
        {
            rBody.IsKinematic = false;
        }
    }

    /// <summary>Starts the severed piece: it takes the other half and a share of the mass, and swings free.</summary>
    public void ManualStartForCutRoot(EnemyPart cutRoot, Model cutRootModel, Enemy owner, float cutRootMass)
    {
        this.owner = owner;
        model = cutRootModel;
        splitted = true;
        if (joint is not null)
        {
            Node.Destroy(joint);
            joint = null;
        }

        ApplyMesh();
        SetMaxAngularVelocity(MaxAngularSpeed);
        SetMass(cutRootMass);
        wholeMass = cutRoot.wholeMass;
        SetDeathMaterial();
    }

    /// <summary>
    /// Moves the parts and attachments on the part that lie beyond the plane over to the severed
    /// piece: a child part by the side of its joint anchor, an attachment by the side of its
    /// position. Below other child nodes the search goes on down; what stays rides on the part as
    /// before. The eyes never move: they stay with the head the enemy keeps, or fall out.
    /// </summary>
    private void MoveRidersBeyond(Node node, Plane worldPlane, bool keepsFront, EnemyPart piece)
    {
        // A moved child leaves the list at once and the next one moves into its place.
        var index = 0;
        while (index < node.ChildCount)
        {
            var child = node.GetChild(index);
            if (!child.IsDestroyed)
            {
                if (!IsPartOrAttachment(child))
                {
                    MoveRidersBeyond(child, worldPlane, keepsFront, piece);
                }
                else if (IsBeyond(child, worldPlane, keepsFront))
                {
                    MoveToPiece(child, piece);
                    continue;
                }
            }

            index++;
        }
    }

    private static bool IsBeyond(Node rider, Plane worldPlane, bool keepsFront)
    {
        if (rider.GetComponent<EnemyPart>() is { } part)
        {
            return part.TryGetJointAnchor(out var anchor) && IsFront(worldPlane, anchor) != keepsFront;
        }

        return IsFront(worldPlane, rider.Transform.Position) != keepsFront;
    }

    /// <summary>
    /// The rider keeps its bodies, hulls, contacts and any blade stuck in it: a joint to the cut
    /// part is made again to the piece, and the enemy lets go of the parts on it, which start over
    /// as severed parts at full hit points.
    /// </summary>
    private void MoveToPiece(Node rider, EnemyPart piece)
    {
        rider.SetParent(piece.Node);
        TakeOver(rider, piece);
    }

    private void TakeOver(Node node, EnemyPart piece)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ConfigurableJoint joint when joint.connectedBody is { } connected && (connected == rBody || connected == body):
                    joint.ConnectTo(connected == rBody ? piece.rBody : piece.body);
                    break;
                case EnemyPart part:
                    owner!.OnDestroyPart(part);
                    part.StartSevered();
                    break;
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            TakeOver(node.GetChild(i), piece);
        }
    }

    private void StartSevered()
    {
        SetMaxAngularVelocity(MaxAngularSpeed);
        hp = initialHp;
        splitted = true;
        SetDeathMaterial();
    }

    private static bool IsPartOrAttachment(Node node) =>
        node.GetComponent<EnemyPart>() is not null || node.GetComponent<EnemyAttachment>() is not null;

    /// <summary>
    /// What rides on a part rather than being part of it, and so is not copied with it: the parts
    /// and attachments below it, which move over to a severed piece or stay, and the eyes, which stay
    /// with the head the enemy keeps.
    /// </summary>
    private static bool RidesOnPart(Node node) => IsPartOrAttachment(node) || node.GetComponent<Eyes>() is not null;

    private static void Remove(Node node, Enemy owner)
    {
        node.Name += DestroyedSuffix;

        // Destroyed first, so that a child of a piece not yet in the world does not join it on the way out.
        Node.Destroy(node);
        node.SetParent(owner.Node);
    }

    private static bool IsFront(Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D > 0f;

    /// <summary>The joint anchor in world space: of the articulation link, or of a rigid body's joint.</summary>
    private bool TryGetJointAnchor(out Vector3 anchor)
    {
        if (body is not null || (rBody is not null && joint is not null))
        {
            anchor = GetAnchorPosition();
            return true;
        }

        anchor = default;
        return false;
    }

    /// <summary>
    /// Which half the part keeps: the side of its joint anchor, or of its centre of mass for the
    /// figure's root link or a body without a joint. True for the front.
    /// </summary>
    private bool AnchorSide(Plane worldPlane)
    {
        Vector3 point;
        if (body is not null)
        {
            point = body.IsRoot ? body.WorldCenterOfMass : GetAnchorPosition();
        }
        else if (rBody is not null)
        {
            point = joint is null ? rBody.WorldCenterOfMass : GetAnchorPosition();
        }
        else
        {
            return false;
        }

        return IsFront(worldPlane, point);
    }

    /// <summary>The world plane in the mesh node's space, where the model lives.</summary>
    private Plane ToMeshSpace(Plane worldPlane)
    {
        var transform = meshFilter!.Transform;

        // A plane's normal maps by the transpose of the point map (rows map here, so the transpose
        // is applied as a row map).
        var normal = VectorMath.Normalize(Vector3.TransformNormal(worldPlane.Normal, Matrix4x4.Transpose(transform.LocalToWorld)));
        var point = transform.InverseTransformPoint(-worldPlane.D * worldPlane.Normal);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    /// <summary>
    /// A copy of the part's own nodes (its mesh, not what rides on it) beside the hips, at the part's
    /// world pose, switched off: it joins the world once it has been set up as the severed piece.
    /// </summary>
    private EnemyPart Duplicate()
    {
        var source = Node;
        var copy = Node.Instantiate(source, owner!.Node, active: false, RidesOnPart);
        copy.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        return copy.GetComponent<EnemyPart>()!;
    }
}
