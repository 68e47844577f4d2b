/*
 * Turns a Recipe into the JSON tree of one enemy prefab: a root node with the Enemy component, and
 * under it the hips, which hold head, legs and arms. Build first works out the height of each
 * part's centre above the ground, then nests the parts, writing each position relative to its
 * parent. Part makes the node of a body part, while Link and Joint supply the two ways of
 * attaching it. Nodes refer to one another by paths from the root, made by Ref, so the nesting in
 * Build, the switch in PathOf and the paths in EnemyComponent and EyePair must agree. A JsonNode
 * can have just one parent, so the helpers return a new object on each call.
 */
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.FigureMaker;

/// <summary>
/// Lays out an enemy figure from a recipe: the root stands with its feet on y = 0 and faces +z.
/// Hips, legs and head are links of one articulated ragdoll; the arms are free rigid bodies held in
/// a boxing pose by driven joints, so both kinds of enemy body take part in every fight.
/// </summary>
internal static class FigureBuilder
{
    /// <summary>
    /// Set on each node built here, the root and the eye nodes included.
    /// </summary>
    private const int EnemyLayer = 7;
    /// <summary>
    /// Lifts the whole figure a little, so that its lowest part starts just above the ground
    /// instead of touching or cutting into it.
    /// </summary>
    private const float FootClearance = 0.005f;
    private const string EyeWhite = "Materials/Enemy/EyeWhite";
    private const string Iris = "Materials/Enemy/Iris";
    private const string Dead = "Materials/Enemy/Dead";

    // What a slice shows of a part's inside: the renderer's second material draws the cut faces.
    private const string Inside = "Materials/Enemy/Inside";

    /// <summary>
    /// Every "Y" below is the height of a part's centre in the root's space. For the Standard
    /// recipe they come to 0.225 for the lower leg, 0.655 for the upper leg, 1.145 for the hips,
    /// 1.605 for the head and 1.195 for the upper arm.
    /// </summary>
    public static JsonObject Build(Recipe r)
    {
        var lowerLegY = r.LowerLeg.Length / 2f + FootClearance;
        var upperLegY = r.LowerLeg.Length + r.UpperLeg.Length / 2f + FootClearance;
        // Without legs the hips drop to the ground: the Legless recipe, with hips 0.6 long, gets
        // hipsY = 0 + 0.3 + 0.005 = 0.305.
        var legsLength = r.Legs ? r.LowerLeg.Length + r.UpperLeg.Length : 0f;
        var hipsY = legsLength + r.Hips.Length / 2f + FootClearance;
        var headY = hipsY + r.Hips.Length / 2f + r.Head.Length / 2f + 0.01f;
        // Half of each width plus 0.01 keeps the arm from overlapping the torso at the start: 0.21
        // + 0.06 + 0.01 = 0.28 for Standard.
        var shoulderX = r.Hips.Width / 2f + r.UpperArm.Width / 2f + 0.01f;
        // The top of the arm sits 0.06 below the top of the hips part, which also serves as the
        // torso.
        var upperArmY = hipsY + r.Hips.Length / 2f - 0.06f - r.UpperArm.Length / 2f;
        var elbowY = upperArmY - r.UpperArm.Length / 2f;

        // The hips are the root link of the ragdoll, so they get no anchor; their parent is the
        // figure's root, which makes hipsY a local position too.
        var hips = Part(r, "Hips", new(0f, hipsY, 0f), r.Hips, r.HipsMass, r.BodyHp, link: Link(r, null, 180f), horizontalDivision: 6);
        // The anchor is the bottom end of the head, so it swings about the neck and not about its
        // own centre.
        var head = Part(r, "Head", new(0f, headY - hipsY, 0f), r.Head, r.HeadMass, r.HeadHp, link: Link(r, new(0f, -r.Head.Length / 2f, 0f), r.NeckSwingDegrees), horizontalDivision: 8);
        Children(head).Add(EyePair(r));
        // This is the live array inside the hips node, so whatever is added to it below becomes a
        // child of the hips.
        var children = Children(hips);
        children.Add(head);
        // The side letter becomes part of the node names that PathOf and EnemyComponent look for.
        // A legless figure gets an empty list and skips the loop.
        foreach (var (side, x) in r.Legs ? new[] { ("L", -r.LegSpacing / 2f), ("R", r.LegSpacing / 2f) } : [])
        {
            // Anchored at its top end, the hip joint. Subtracting hipsY makes the height local:
            // 0.655 - 1.145 = -0.49 for Standard.
            var upperLeg = Part(r, "UpperLeg" + side, new(x, upperLegY - hipsY, 0f), r.UpperLeg, r.UpperLegMass, r.LimbHp, link: Link(r, new(0f, r.UpperLeg.Length / 2f, 0f), r.LegSwingDegrees), horizontalDivision: 6);
            var lowerLeg = Part(r, "LowerLeg" + side, new(0f, lowerLegY - upperLegY, 0f), r.LowerLeg, r.LowerLegMass, r.LimbHp, link: Link(r, new(0f, r.LowerLeg.Length / 2f, 0f), r.LegSwingDegrees), horizontalDivision: 6, roundingHeightRatio: 0.06f);
            // The lower legs are the parts that meet the ground, so they report landing to the
            // Enemy component on the root.
            Components(lowerLeg).Add(new JsonObject { ["type"] = "LandDetector", ["owner"] = Ref("", "Enemy") });
            Children(upperLeg).Add(lowerLeg);
            children.Add(upperLeg);
        }

        // Arms are built for legless figures as well. Passing no link makes Part give them a
        // RigidBody, and Part then refers to a ConfigurableJoint on the same node, which has to be
        // added here.
        foreach (var (side, x) in new[] { ("L", -shoulderX), ("R", shoulderX) })
        {
            var upperArm = Part(r, "UpperArm" + side, new(x, upperArmY - hipsY, 0f), r.UpperArm, r.UpperArmMass, r.LimbHp, link: null, horizontalDivision: 6);
            Components(upperArm).Add(Joint(r, "Hips", new(0f, r.UpperArm.Length / 2f, 0f)));
            // The lower arm starts at the elbow and reaches forward, so its centre lies half its
            // length along z; for Standard that is (0, -0.17, 0.16) from the upper arm's centre.
            var lowerArm = Part(r, "LowerArm" + side, new(0f, elbowY - upperArmY, r.LowerArm.Length / 2f), r.LowerArm, r.LowerArmMass, r.LimbHp, link: null, horizontalDivision: 6, alongForward: true);
            // The anchor is the rear end of the forearm, which coincides with the lower end of the
            // upper arm.
            Components(lowerArm).Add(Joint(r, "Hips/UpperArm" + side, new(0f, 0f, -r.LowerArm.Length / 2f)));
            Children(upperArm).Add(lowerArm);
            children.Add(upperArm);
        }

        if (!r.Legs)
        {
            // Sitting on its hips, which touch the ground in place of feet.
            Components(hips).Add(new JsonObject { ["type"] = "LandDetector", ["owner"] = Ref("", "Enemy") });
        }

        // The root carries no body of its own, just the Enemy component; the physics starts at the
        // hips.
        return new JsonObject
        {
            ["name"] = r.Name,
            ["layer"] = EnemyLayer,
            ["components"] = new JsonArray(EnemyComponent(r)),
            ["children"] = new JsonArray(hips),
        };
    }

    /// <summary>
    /// Builds the component that drives the figure: its tuning from the recipe, then a reference to
    /// each part's EnemyPart. The punch distribution and the death material are the same for all
    /// recipes.
    /// </summary>
    private static JsonObject EnemyComponent(Recipe r)
    {
        var component = new JsonObject
        {
            ["type"] = "Enemy",
            ["settings"] = new JsonObject
            {
                ["moveSpeed"] = r.MoveSpeed,
                ["punchProbability"] = r.PunchProbability,
                ["punchDistribution"] = 0.3f,
                ["punchStrength"] = r.PunchStrength,
                ["torqueRadius"] = r.TorqueRadius,
                ["hipsAngularDrag"] = r.HipsAngularDrag,
                ["headPid"] = Pid(r.HeadPid),
                ["hipsPid"] = Pid(r.HipsPid),
                ["upperLegPid"] = Pid(r.UpperLegPid),
                ["lowerLegPid"] = Pid(r.LowerLegPid),
                ["movePid"] = Pid(r.MovePid),
                ["shieldArmPid"] = Pid(r.ShieldArmPid),
                ["deathMaterial"] = Dead,
            },
            ["eyes"] = Ref("Hips/Head/Eyes", "Eyes"),
        };
        // Pairs each field of the component with the path of its node. Renaming or moving a part
        // in Build means changing its path here as well.
        foreach (var (field, path) in new[]
        {
            ("head", "Hips/Head"), ("hips", "Hips"),
            ("upperLegL", "Hips/UpperLegL"), ("upperLegR", "Hips/UpperLegR"),
            ("lowerLegL", "Hips/UpperLegL/LowerLegL"), ("lowerLegR", "Hips/UpperLegR/LowerLegR"),
            ("upperArmL", "Hips/UpperArmL"), ("upperArmR", "Hips/UpperArmR"),
            ("lowerArmL", "Hips/UpperArmL/LowerArmL"), ("lowerArmR", "Hips/UpperArmR/LowerArmR"),
        })
        {
            // A legless figure has no leg nodes, so the four leg fields are left out instead of
            // pointing at nothing. The match is case-sensitive on "Leg", as in "upperLegL".
            if (!r.Legs && field.Contains("Leg", System.StringComparison.Ordinal))
            {
                continue;
            }

            component[field] = Ref(path, "EnemyPart");
        }

        return component;
    }

    /// <summary>
    /// A body part: its node carries the body and the part; a child "Mesh" node, scaled to the
    /// part's size, carries the rendered mesh and the collider that the part fills with its model.
    /// </summary>
    private static JsonObject Part(Recipe r, string name, Vec position, Size size, float mass, float hp, JsonObject? link, int horizontalDivision, float roundingHeightRatio = 0.2f, bool alongForward = false)
    {
        // The part's own references also start from the root, so its full path is needed and not
        // just its name.
        var path = PathOf(name);
        // The link passed in is changed and then becomes a child of this node, so each part needs
        // a link of its own; adding one that already has a parent would throw.
        var body = link ?? new JsonObject { ["type"] = "RigidBody" };
        body["mass"] = mass;
        var part = new JsonObject
        {
            ["type"] = "EnemyPart",
            ["horizontalDivision"] = horizontalDivision,
            ["roundingHeightRatio"] = roundingHeightRatio,
            ["initialHp"] = hp,
            ["soundMaterial"] = r.SoundMaterial,
            ["collider"] = Ref(path + "/Mesh", "MeshCollider"),
            ["meshFilter"] = Ref(path + "/Mesh", "MeshFilter"),
        };
        // The two kinds of body go into different fields: a link into "body", a free body into
        // "rBody" together with the joint that holds it.
        if (link is not null)
        {
            part["body"] = Ref(path, "ArticulationLink");
        }
        else
        {
            part["rBody"] = Ref(path, "RigidBody");
            part["joint"] = Ref(path, "ConfigurableJoint");
        }

        // The size is applied to this child and not to the part's node, so that anchors and the
        // positions of child parts stay unscaled.
        var mesh = new JsonObject
        {
            ["name"] = "Mesh",
            ["layer"] = EnemyLayer,
            ["scale"] = new Vec(size.Width, size.Length, size.Depth).Json(),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter" },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(r.BodyMaterial, Inside) },
                new JsonObject { ["type"] = "MeshCollider" }),
        };
        if (alongForward)
        {
            // The capsule's axis is the part's forward axis: a lower arm points where it punches.
            mesh["rotation"] = new Vec(90f, 0f, 0f).Json();
        }

        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = EnemyLayer,
            ["position"] = position.Json(),
            ["components"] = new JsonArray(body, part),
            ["children"] = new JsonArray(mesh),
        };
    }

    /// <summary>
    /// Makes the body component of a ragdoll part; Part adds the mass. The anchor is in the part's
    /// own space.
    /// </summary>
    private static JsonObject Link(Recipe r, Vec? anchor, float swingDegrees)
    {
        var link = new JsonObject
        {
            ["type"] = "ArticulationLink",
            ["linearDamping"] = r.LinkDamping,
            ["angularDamping"] = r.LinkAngularDamping,
        };
        // With no anchor, as for the hips, there is no joint to a parent link to describe, so the
        // anchor and the limits are left out.
        if (anchor is { } a)
        {
            link["anchorPosition"] = a.Json();
            link["swingLimitDegrees"] = swingDegrees;
            link["twistMinDegrees"] = -30f;
            link["twistMaxDegrees"] = 30f;
        }

        return link;
    }

    /// <summary>
    /// Ties an arm part to its parent. The upper arm hangs on the hips, which are an
    /// ArticulationLink, and the lower arm on the upper arm, which is a RigidBody, so the component
    /// named in the reference depends on the path.
    /// </summary>
    private static JsonObject Joint(Recipe r, string connectedPath, Vec anchor) => new()
    {
        ["type"] = "ConfigurableJoint",
        ["connectedBody"] = Ref(connectedPath, connectedPath == "Hips" ? "ArticulationLink" : "RigidBody"),
        ["anchor"] = anchor.Json(),
        ["swingLimitDegrees"] = 60f,
        ["twistMinDegrees"] = -20f,
        ["twistMaxDegrees"] = 20f,
        ["driveMaximumTorque"] = r.ArmDriveTorque,
    };

    /// <summary>
    /// Two eyes on the front of the head. Each eye node is the lid (a unit sphere scaled to the eye's
    /// size); inside it hangs the eyeball, a tiny weightless body on a ball joint, with the iris on
    /// its front.
    /// </summary>
    private static JsonObject EyePair(Recipe r)
    {
        // Eye size follows the head's width: 0.32 * 0.2 = 0.064 for Standard. It serves as the
        // scale of the eye node, which the ball and the iris inherit.
        var radius = r.Head.Width * 0.2f;
        var eyes = new JsonObject
        {
            ["name"] = "Eyes",
            ["layer"] = EnemyLayer,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Eyes",
                ["left"] = Ref("Hips/Head/Eyes/EyeL", "EyeController"),
                ["right"] = Ref("Hips/Head/Eyes/EyeR", "EyeController"),
            }),
            ["children"] = new JsonArray(),
        };
        // The x values are fractions of the head's width, so the eyes sit 0.0832 either side of
        // the middle for Standard.
        foreach (var (side, x) in new[] { ("L", -0.26f), ("R", 0.26f) })
        {
            var eyePath = "Hips/Head/Eyes/Eye" + side;
            // Position and scale are relative to the ball, so the iris turns with it.
            var iris = new JsonObject
            {
                ["name"] = "Iris",
                ["layer"] = EnemyLayer,
                ["position"] = new Vec(0f, 0f, 0.4f).Json(),
                ["scale"] = new Vec(0.5f, 0.5f, 0.25f).Json(),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "MeshFilter" },
                    new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(Iris), ["castShadows"] = false },
                    new JsonObject { ["type"] = "CapsuleMesh", ["roundingHeightRatio"] = 0.49f }),
            };
            // The scale multiplies the eye's own: 1.9 * 0.064 = 0.1216 for Standard. The joint
            // ties the ball to the head's link, since the eye node between them has no body.
            var ball = new JsonObject
            {
                ["name"] = "Ball",
                ["layer"] = EnemyLayer,
                ["scale"] = new Vec(1.9f, 1.9f, 1.9f).Json(),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "RigidBody", ["mass"] = 0.01f, ["useGravity"] = false, ["angularDamping"] = 1f },
                    new JsonObject { ["type"] = "ConfigurableJoint", ["connectedBody"] = Ref("Hips/Head", "ArticulationLink") },
                    new JsonObject { ["type"] = "MeshFilter" },
                    new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(EyeWhite), ["castShadows"] = false },
                    new JsonObject { ["type"] = "CapsuleMesh", ["roundingHeightRatio"] = 0.49f }),
                ["children"] = new JsonArray(iris),
            };
            // Sunk half a radius into the front of the head: z = 0.16 - 0.032 = 0.128 for
            // Standard. The lid uses the body material, so it matches the head.
            var eye = new JsonObject
            {
                ["name"] = "Eye" + side,
                ["layer"] = EnemyLayer,
                ["position"] = new Vec(x * r.Head.Width, 0.1f * r.Head.Length, 0.5f * r.Head.Depth - radius * 0.5f).Json(),
                ["scale"] = new Vec(radius, radius, radius).Json(),
                ["components"] = new JsonArray(
                    new JsonObject
                    {
                        ["type"] = "EyeController",
                        ["eyeBall"] = Ref(eyePath + "/Ball", "RigidBody"),
                        ["eyeLidMeshFilter"] = Ref(eyePath, "MeshFilter"),
                        ["eyeLidRenderer"] = Ref(eyePath, "MeshRenderer"),
                        ["eyeBallPidSettings"] = Pid(new Gains(400f, 0f, 30f)),
                        ["iris"] = Ref(eyePath + "/Ball/Iris", null),
                        ["blinkFrequency"] = 0.4f,
                    },
                    new JsonObject { ["type"] = "MeshFilter" },
                    new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray(r.BodyMaterial), ["castShadows"] = false }),
                ["children"] = new JsonArray(ball),
            };
            ((JsonArray)eyes["children"]!).Add(eye);
        }

        return eyes;
    }

    /// <summary>
    /// Gives a part's path from the root, following the nesting in Build. The last case covers
    /// direct children of the hips, such as "UpperLegL"; a part nested deeper needs a case of its
    /// own.
    /// </summary>
    private static string PathOf(string name) => name switch
    {
        "Hips" => "Hips",
        "Head" => "Hips/Head",
        "LowerLegL" => "Hips/UpperLegL/LowerLegL",
        "LowerLegR" => "Hips/UpperLegR/LowerLegR",
        "LowerArmL" => "Hips/UpperArmL/LowerArmL",
        "LowerArmR" => "Hips/UpperArmR/LowerArmR",
        _ => "Hips/" + name,
    };

    private static JsonObject Pid(Gains g) => new() { ["kp"] = g.Kp, ["ki"] = g.Ki, ["kd"] = g.Kd };

    /// <summary>
    /// Refers to a component on the node at the path or, when the component is null, to the node
    /// itself, as for the iris.
    /// </summary>
    private static JsonObject Ref(string path, string? component)
    {
        var reference = new JsonObject { ["ref"] = path };
        if (component is not null)
        {
            reference["component"] = component;
        }

        return reference;
    }

    /// <summary>
    /// Creates and attaches the list when the node has none, so the result can be added to
    /// directly.
    /// </summary>
    private static JsonArray Children(JsonObject node) => (JsonArray)(node["children"] ??= new JsonArray());

    /// <summary>
    /// Expects a node that already has its component list, as those made by Part do.
    /// </summary>
    private static JsonArray Components(JsonObject node) => (JsonArray)node["components"]!;

    private readonly record struct Vec(float X, float Y, float Z)
    {
        /// <summary>
        /// Rounding to four decimals as double drops the float noise, so 0.1f is written as 0.1 and
        /// not as 0.10000000149, which keeps the templates readable.
        /// </summary>
        public JsonObject Json() => new() { ["x"] = Round(X), ["y"] = Round(Y), ["z"] = Round(Z) };

        private static double Round(float v) => System.Math.Round(v, 4);
    }
}
