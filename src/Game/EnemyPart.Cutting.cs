using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// Slicing a part in two along a world plane. The part keeps the half on the side of its joint
/// anchor; a copy of its node (with everything below it) becomes the severed piece and carries the
/// other half. Child parts and attachments go with the piece whose side of the plane they lie on,
/// the mass is shared out by face count and the two pieces are pushed apart.
/// </summary>
public sealed partial class EnemyPart
{
    private const string FrontSuffix = "_f";
    private const string BackSuffix = "_b";
    private const string DestroyedSuffix = "_destroyed";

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
    /// Cuts the part along <paramref name="worldPlane"/> and returns the severed piece, or null when
    /// the plane does not divide the model (then nothing about the part has changed).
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

        var kept = keepsFront ? front : back;
        var other = keepsFront ? back : front;
        var separation = keepsFront ? n : -n;
        var share = (float)kept.FaceCount / (kept.FaceCount + other.FaceCount);
        var mass = Mass;
        var centre = WorldCenterOfMass;
        var velocity = Velocity;
        var angularVelocity = AngularVelocity;

        SetDynamic();
        var piece = Duplicate();
        piece.ManualStartForCutRoot(this, other, owner, mass * (1f - share));
        cutCount++;
        piece.cutCount = cutCount;
        RemoveCutBodies(this, worldPlane, owner, keepsFront);
        RemoveCutBodies(piece, worldPlane, owner, !keepsFront);

        // Only now, with its half, its mass and without the children it lost, does the piece join
        // the physics world: its bodies and hulls are built once, as they stay.
        piece.Node.SetActive(true);

        // The piece flies on as the part moved, rather than stopping dead in the air.
        piece.SetVelocity(velocity);
        piece.SetAngularVelocity(angularVelocity);

        model = kept;
        CurrentSurfaceArea = kept.CalcSurfaceArea() * MeshScaleDeterminant();
        ApplyMesh();
        SetMass(mass * share);

        Log.Info($"{Node.Name}: cut in two, keeping {kept.FaceCount} faces and severing {other.FaceCount}");
        Main.Instance?.OnPartCut();
        // Pushed apart across the cut face, by the part: a push through some far point of the plane
        // would be a lever metres long and set a light piece spinning hundreds of turns a second.
        var q = centre - (Vector3.Dot(n, centre) + worldPlane.D) * n;
        AddForceAtPosition(separation * separatingForce, q, ForceMode.Impulse);
        piece.AddForceAtPosition(-separation * separatingForce, q, ForceMode.Impulse);
        return piece;
    }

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
        PairChildren(cutRoot.Node, Node);
    }

    /// <summary>Starts the piece's copies of the parts below the cut part, walking both trees in step.</summary>
    public void ManualStartRecursiveForCut(Node src, Node dst)
    {
        if (src.GetComponent<EnemyPart>() is { } source && dst.GetComponent<EnemyPart>() is { } copy)
        {
            // The two share one model object: neither changes it, a later cut replaces it.
            copy.ManualStartForCutSub(source.model!, owner!);
            copy.wholeMass = source.wholeMass;
        }

        SetDeathMaterial();
        PairChildren(src, dst);
    }

    /// <summary>Starts one part below the severed piece's root, at full hit points.</summary>
    public void ManualStartForCutSub(Model model, Enemy owner)
    {
        SetMaxAngularVelocity(MaxAngularSpeed);
        this.owner = owner;
        this.model = model;
        hp = initialHp;
        splitted = true;
        UpdateCollider();
        SetDeathMaterial();
    }

    /// <summary>Removes the children of the part's node that belong to the other piece.</summary>
    public static void RemoveCutBodies(EnemyPart part, Plane worldPlane, Enemy owner, bool removeBack) =>
        RemoveChildren(part.Node, worldPlane, owner, true, removeBack);

    /// <summary>
    /// Removes the node if it belongs to the other piece: a part by the side of its joint anchor, an
    /// attachment by the side of its position. Below a part that was cut the search goes on down;
    /// below a kept part everything stays with it.
    /// </summary>
    public static bool RemoveCutBodiesSub(Node node, Plane worldPlane, Enemy owner, bool nearestPartWasCut, bool removeBack)
    {
        if (node.GetComponent<EnemyPart>() is { } part)
        {
            if (part.TryGetJointAnchor(out var anchor) && IsFront(worldPlane, anchor) != removeBack)
            {
                owner.OnDestroyPart(part);
                Remove(node, owner);
                return true;
            }

            nearestPartWasCut = false;
        }

        if (node.GetComponent<EnemyAttachment>() is not null)
        {
            if (IsFront(worldPlane, node.Transform.Position) == removeBack)
            {
                return false;
            }

            Remove(node, owner);
            return true;
        }

        if (nearestPartWasCut)
        {
            RemoveChildren(node, worldPlane, owner, true, removeBack);
        }

        return false;
    }

    private static void RemoveChildren(Node node, Plane worldPlane, Enemy owner, bool nearestPartWasCut, bool removeBack)
    {
        // A removed child leaves the list at once and the next one moves into its place.
        var count = node.ChildCount;
        var index = 0;
        for (var visit = 0; visit < count && index < node.ChildCount; visit++)
        {
            if (!RemoveCutBodiesSub(node.GetChild(index), worldPlane, owner, nearestPartWasCut, removeBack))
            {
                index++;
            }
        }
    }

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
    /// A copy of the part's node beside the hips, at the part's world pose, switched off: it joins
    /// the world once it has been set up as the severed piece.
    /// </summary>
    private EnemyPart Duplicate()
    {
        var source = Node;
        var copy = Node.Instantiate(source, owner!.Node, active: false);
        copy.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        return copy.GetComponent<EnemyPart>()!;
    }

    /// <summary>Walks the children of the cut part and of its copy pairwise; the copy skipped nodes already destroyed.</summary>
    private void PairChildren(Node src, Node dst)
    {
        var d = 0;
        for (var s = 0; s < src.ChildCount && d < dst.ChildCount; s++)
        {
            var child = src.GetChild(s);
            if (!child.IsDestroyed)
            {
                ManualStartRecursiveForCut(child, dst.GetChild(d++));
            }
        }
    }
}
