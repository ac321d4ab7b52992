/*
 * Generates the dancers' content as JSON: a template per dancer, one animation document that they
 * share, and the materials. Write is the entry point; it calls Template for each Look, Animation
 * once, and WriteMaterial for each material. Template hangs a physics body with its meshes under a
 * bone, while Animation builds clips from Pose objects and joins them into a state machine. The
 * two halves meet only through names: the bone paths that the clips use must match the hierarchy
 * Template builds, and "#id" references must match the ids given there. JSON nodes can have one
 * parent only, so helpers build new nodes for each use.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Spindown.Engine.Rendering;
using static Spindown.Game.Content.J;
using P = Spindown.Game.Content.AnimatorParameters.Dancer;

namespace Spindown.Game.Content;

/// <summary>
/// The five playable dancers: an animated skeleton of 17 bones, a rag doll of 11 jointed bodies that ride on the
/// bones while kinematic and fall free after a hit, relays on every body, the gem collector and spawn point,
/// boots on both feet and a ribbon-and-sparkle trail on each foot.
/// </summary>
public static class CharacterContent
{
    /// <summary>
    /// Height scales lengths along the body, Width the torso and the spacing of the limbs, and Limb
    /// the thickness of arms, legs and neck; HeadRadius is used unscaled. Bottom selects the
    /// garment in the method of that name, and PerJointCopy selects how the rag doll follows the
    /// animation.
    /// </summary>
    public sealed record Look(
        string Name, float Height, float Width, float Limb, float HeadRadius,
        string Skin, string Hair, int HairStyle, string Eyes, string Lips, int Face, int Bottom, bool PerJointCopy = false);

    /// <summary>
    /// The name becomes the template's file name and its root object's name, so two dancers with
    /// one name would write to the same file.
    /// </summary>
    public static readonly Look[] Dancers =
    {
        new("Mia", 1.00f, 0.95f, 0.95f, 0.135f, "#e9b38f", "#2a1a14", 0, "#4a2c1a", "#e0506e", 0, 0),
        new("Zoe", 1.04f, 1.08f, 1.12f, 0.135f, "#7a4a2e", "#140d0a", 1, "#2a1608", "#b0344f", 4, 1, PerJointCopy: true),
        new("Lily", 0.90f, 0.92f, 0.88f, 0.145f, "#ffe0cf", "#ffd76a", 2, "#3f8fe0", "#ff7a93", 1, 2),
        new("Rosa", 0.98f, 1.14f, 1.05f, 0.132f, "#c98b62", "#c23a1e", 3, "#2e7a3a", "#c8233f", 3, 0),
        new("Kai", 1.08f, 1.0f, 0.95f, 0.13f, "#d8ad86", "#2d5bff", 4, "#5a3a22", "#c85a6a", 2, 1),
    };

    /// <summary>
    /// Parses a colour for use in a mesh tint. The success flag is dropped, so a mistyped entry in
    /// the table raises no error here.
    /// </summary>
    static Color C(string hex) { Color.TryParseHex(hex, out var c); return c; }

    public const string ControllerName = "Dancer";
    /// <summary>
    /// These constants spell the path from below the root down to a bone, so Foot("L") is
    /// Pivot/Armature/Hips/UpperLeg.L/LowerLeg.L/Foot.L. They repeat the nesting that Template
    /// builds by hand; a bone renamed or moved there must change here too, or its curves name a
    /// node that isn't in the template.
    /// </summary>
    const string Pivot = "Pivot";
    const string Arm = Pivot + "/Armature";
    const string Hips = Arm + "/Hips";
    const string Spine = Hips + "/Spine";
    const string Chest = Spine + "/Chest";
    const string Neck = Chest + "/Neck";
    const string Head = Neck + "/Head";
    static string UpperArm(string s) => Chest + "/UpperArm." + s;
    static string LowerArm(string s) => UpperArm(s) + "/LowerArm." + s;
    static string Hand(string s) => LowerArm(s) + "/Hand." + s;
    static string UpperLeg(string s) => Hips + "/UpperLeg." + s;
    static string LowerLeg(string s) => UpperLeg(s) + "/LowerLeg." + s;
    static string Foot(string s) => LowerLeg(s) + "/Foot." + s;
    const string Aura = Pivot + "/Aura";

    /// <summary>The dancer's hips sit on the pole's side at this distance while she hugs it.</summary>
    public const float HugOffset = 0.28f;

    public static void Write(string content)
    {
        foreach (var look in Dancers)
            J.Write(Path.Combine(content, "templates", "characters", look.Name + ".json"), Template(look));
        // One document serves all the dancers because their bones have the same names and nesting.
        // Rotations suit any size, but the hip positions in the poses are absolute and don't scale
        // with Height.
        J.Write(Path.Combine(content, "animation", "dancer.json"), Animation());
        // a soft white edge keeps her readable against the pole and a balloon of her own colour
        (string, JsonNode) Rim() => ("floats", new JsonObject { [Material.RimLight] = 0.55f });
        // Rim is a function and not a stored value because a JsonNode accepts one parent: adding
        // the same object to a second material would throw.
        WriteMaterial(content, "Character", "Toon", ("colors", new JsonObject
        {
            [Material.ToonLit] = "#ffffff", [Material.ToonShadow] = "#c9a49c", [Material.BaseColor] = "#ffffff",
        }), Rim());
        WriteMaterial(content, "Outfit", "Outfit", ("colors", new JsonObject { [Material.BaseColor] = "#ffffff" }),
            ("textures", new JsonObject { [Material.OutfitTexture] = Gen("texture", "outfit", ("pattern", 0)) }), Rim());
        WriteMaterial(content, "Boots", "Toon", ("colors", new JsonObject
        {
            [Material.ToonLit] = "#ffffff", [Material.ToonShadow] = "#9c9cb4", [Material.BaseColor] = "#ffffff",
        }), Rim());
        WriteMaterial(content, "Trail", "Additive", ("colors", new JsonObject { [Material.BaseColor] = "#ffffff" }),
            ("textures", new JsonObject { [Material.BaseMap] = Gen("texture", "trail", ("pattern", 0)) }));
        WriteMaterial(content, "Aura", "Additive", ("colors", new JsonObject { [Material.BaseColor] = "#ffe066" }));
    }

    /// <summary>
    /// The properties become top-level keys beside the shader, and a repeated key replaces the
    /// earlier value. The values are attached to the new object, so a caller must pass nodes that
    /// have no parent yet.
    /// </summary>
    public static void WriteMaterial(string content, string name, string shader, params (string key, JsonNode value)[] props)
    {
        var o = new JsonObject { ["shader"] = shader };
        foreach (var (k, v) in props) o[k] = v;
        J.Write(Path.Combine(content, "materials", name + ".json"), o);
    }

    static JsonObject Renderer(JsonNode mesh, string material) =>
        Comp("MeshRenderer", ("mesh", mesh), ("materials", Arr((JsonNode)("@material/" + material))));

    /// <summary>
    /// An object that holds nothing but a renderer, at its parent's origin unless a position is
    /// given. Its mesh node is attached here and can't be used for another visual.
    /// </summary>
    static JsonObject Visual(string name, JsonNode mesh, string material, Vector3? pos = null) =>
        Obj(name, ("position", V(pos ?? Vector3.Zero))).AddComp(Renderer(mesh, material));

    /// <summary>One rag-doll body on its bone: kinematic, tagged as the player, with a relay and a joint to its parent body.</summary>
    static JsonObject Body(string id, JsonObject collider, string parentBody, float mass, float swing, float twistLow, float twistHigh)
    {
        // The object has no position of its own, so it starts exactly on the bone it is added to.
        // The id gets the suffix "Body", which keeps it apart from the bone's id: "chest" is the
        // bone and "chestBody" the body.
        var o = Obj(id + " body", ("id", id + "Body"), ("tag", "Player"));
        o.AddComp(Comp("Rigidbody", ("isKinematic", true), ("mass", R(mass)), ("angularDrag", R(0.5f)), ("drag", R(0.05f))));
        o.AddComp(collider);
        // The root of the rag doll passes null and gets no joint. For the others the anchor at
        // zero puts the joint at the bone's own pivot, so a forearm turns about the elbow. The one
        // swing value limits both Y and Z, while the twist about X has separate low and high
        // limits.
        if (parentBody != null)
            o.AddComp(Comp("ConfigurableJoint", ("connectedBody", "#" + parentBody + "Body"), ("anchor", V(0, 0, 0)),
                ("lowAngularXLimit", R(twistLow)), ("highAngularXLimit", R(twistHigh)),
                ("angularYLimit", R(swing)), ("angularZLimit", R(swing)),
                ("angularDriveSpring", R(6)), ("angularDriveDamper", R(0.6f))));
        o.AddComp(Comp("RagdollCollisionDetection", ("playerScript", "#dancer")));
        return o;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match, or
    /// null when no object below has the id.
    /// </summary>
    static JsonObject FindById(JsonObject o, string id)
    {
        if (o["id"]?.GetValue<string>() == id) return o;
        if (o["children"] is JsonArray ch)
            foreach (var c in ch) { var f = FindById(c!.AsObject(), id); if (f != null) return f; }
        return null;
    }

    /// <summary>
    /// The two ends are the centres of the round caps, so the capsule reaches one radius beyond
    /// each. From −0.24 to 0 with radius 0.042 the centre is −0.12 and the height 0.24 + 0.084 =
    /// 0.324. Direction 1 is the Y axis.
    /// </summary>
    static JsonObject CapsuleY(float from, float to, float r) =>
        Comp("CapsuleCollider", ("center", V(0, (from + to) / 2, 0)), ("radius", R(r)), ("height", R(MathF.Abs(to - from) + 2 * r)), ("direction", 1));

    static JsonObject Bone(string name, Vector3 pos) => Obj(name, ("position", V(pos)));

    /// <summary>
    /// Builds the tree from the hips outwards, then adds the root's scripts. Bodies must be
    /// attached before the last step, which searches the tree for them by id; the "#id" references
    /// themselves are plain text and may name objects that are added later.
    /// </summary>
    public static JsonObject Template(Look L)
    {
        float h = L.Height, w = L.Width, t = L.Limb;
        var skin = C(L.Skin);
        var root = Obj(L.Name, ("id", "dancer"), ("position", V(0, 0, 0)));
        root.AddComp(Comp("Animator", ("controller", "@controller/" + ControllerName), ("speed", 1)));
        // Collects a body and bone pair for each rag-doll part as it is built. It is only a source
        // to copy from and isn't itself put into the template.
        var joints = new JsonArray();
        void Joint(string body, string bone) => joints.Add(new JsonObject { ["RagdollJoint"] = "#" + body + "Body", ["targetJoint"] = "#" + bone });

        // The clips turn this node to carry her round the pole: the hips sit HugOffset away from
        // its axis, so a yaw here moves them along a circle instead of spinning her on the spot.
        var pivot = Obj("Pivot", ("id", "pivot"));
        var armature = Obj("Armature");
        pivot.AddChild(armature);
        root.AddChild(pivot);

        // Aura for the immune period, parked below until the immune clips bring it up.
        pivot.AddChild(Obj("Aura", ("position", V(0, -60, 0)))
            .AddChild(Visual("Ring", Gen("mesh", "torus", ("radius", 0.55f), ("tube", 0.035f)), "Aura"))
            .AddChild(Visual("Ring 2", Gen("mesh", "torus", ("radius", 0.42f), ("tube", 0.025f), ("rotation", V(90, 0, 0))), "Aura", new Vector3(0, 0.5f, 0))));

        // --- skeleton and bodies ---
        var hips = Bone("Hips", new Vector3(0, 0, -HugOffset)).Set("id", "hips");
        armature.AddChild(hips);
        float hipR = 0.105f * w;
        // Direction 0 lays the capsule along X, from hip to hip. This is the rag doll's root: it
        // has no parent body, so no joint is made and the three zero limits aren't used.
        var hipsBody = Body("hips", Comp("CapsuleCollider", ("center", V(0, -0.02f, 0)), ("radius", R(hipR)), ("height", R(0.3f * w)), ("direction", 0)), null, 10, 0, 0, 0);
        hipsBody.AddChild(Visual("Bottom", Bottom(L), "Outfit"));
        hips.AddChild(hipsBody);
        Joint("hips", "hips");

        var spine = Bone("Spine", new Vector3(0, 0.1f * h, 0)).Set("id", "spine");
        hips.AddChild(spine);
        var chest = Bone("Chest", new Vector3(0, 0.17f * h, 0)).Set("id", "chest");
        spine.AddChild(chest);
        // The spine bone has no body, so the chest is jointed straight to the hips, and its
        // capsule starts 0.2 of the height below the chest bone to cover the waist as well.
        var chestBody = Body("chest", CapsuleY(-0.2f * h, 0.14f * h, 0.115f * w), "hips", 12, 25, -20, 30);
        chestBody.AddChild(Visual("Top", Gen("mesh", "capsule", ("from", R(-0.2f * h)), ("to", R(0.14f * h)), ("radius", R(0.12f * w)), ("radiusTop", R(0.13f * w)),
            ("scale", V(1, 1, 0.78f)), ("segments", 16)), "Outfit"));
        chestBody.AddChild(Visual("Skin", Gen("mesh", "capsule", ("from", R(0.12f * h)), ("to", R(0.22f * h)), ("radius", R(0.045f * t)), ("tint", Hex(skin))), "Character"));
        chest.AddChild(chestBody);
        Joint("chest", "chest");

        var neck = Bone("Neck", new Vector3(0, 0.2f * h, 0)).Set("id", "neck");
        chest.AddChild(neck);
        var head = Bone("Head", new Vector3(0, 0.06f * h, 0)).Set("id", "head");
        neck.AddChild(head);
        // The neck has no body either, so the head is jointed to the chest. The sphere is raised
        // by its own radius and so rests on the head bone instead of surrounding it.
        var headBody = Body("head", Comp("SphereCollider", ("center", V(0, L.HeadRadius, 0)), ("radius", R(L.HeadRadius))), "chest", 4, 30, -30, 30);
        headBody.AddChild(Visual("Face", Gen("mesh", "head", ("radius", R(L.HeadRadius)), ("skin", L.Skin), ("hair", L.Hair),
            ("hairStyle", L.HairStyle), ("eyes", L.Eyes), ("lips", L.Lips), ("face", L.Face)), "Character"));
        head.AddChild(headBody);
        Joint("head", "head");

        foreach (var s in new[] { "L", "R" })
        {
            // L lies on +x and R on −x. The sign mirrors the shoulder and hip positions; further
            // down, the limb hangs straight along −y and needs no mirroring.
            float side = s == "L" ? 1 : -1;
            var ua = Bone("UpperArm." + s, new Vector3(side * 0.15f * w, 0.12f * h, 0)).Set("id", "upperArm" + s);
            chest.AddChild(ua);
            var uaBody = Body("upperArm" + s, CapsuleY(-0.24f * h, 0, 0.042f * t), "chest", 2, 80, -80, 80);
            uaBody.AddChild(Visual("Arm", Gen("mesh", "capsule", ("from", R(-0.24f * h)), ("to", 0), ("radius", R(0.04f * t)), ("radiusTop", R(0.048f * t)), ("tint", Hex(skin))), "Character"));
            uaBody.AddChild(Visual("Sleeve", Gen("mesh", "capsule", ("from", R(-0.07f * h)), ("to", 0), ("radius", R(0.055f * t))), "Outfit"));
            ua.AddChild(uaBody);
            Joint("upperArm" + s, "upperArm" + s);

            var la = Bone("LowerArm." + s, new Vector3(0, -0.26f * h, 0)).Set("id", "lowerArm" + s);
            ua.AddChild(la);
            // The capsule runs on to −0.3 of the height so that it also covers the hand, which has
            // no body. The twist range of 0 to 120 lets the elbow bend one way only from straight;
            // the shin below does the same with −120 to 0.
            var laBody = Body("lowerArm" + s, CapsuleY(-0.3f * h, 0, 0.036f * t), "upperArm" + s, 1.5f, 10, 0, 120);
            laBody.AddChild(Visual("Forearm", Gen("mesh", "capsule", ("from", R(-0.23f * h)), ("to", 0), ("radius", R(0.033f * t)), ("radiusTop", R(0.04f * t)), ("tint", Hex(skin))), "Character"));
            laBody.AddChild(Visual("Hand", Gen("mesh", "sphere", ("radii", V(0.035f * t, 0.05f * h, 0.022f * t)), ("tint", Hex(skin))), "Character", new Vector3(0, -0.28f * h, 0)));
            laBody.AddChild(Visual("Bracelet", Gen("mesh", "torus", ("radius", R(0.038f * t)), ("tube", 0.01f), ("tint", s == "L" ? "#ffd23a" : "#ff5fa2")), "Character", new Vector3(0, -0.21f * h, 0)));
            la.AddChild(laBody);
            Joint("lowerArm" + s, "lowerArm" + s);
            // This bone is there for the clips and carries no mesh. The visible hand belongs to
            // the forearm's body, so it follows that body and not this bone's rotation.
            la.AddChild(Bone("Hand." + s, new Vector3(0, -0.24f * h, 0)));

            var ul = Bone("UpperLeg." + s, new Vector3(side * 0.08f * w, -0.05f * h, 0)).Set("id", "upperLeg" + s);
            hips.AddChild(ul);
            var ulBody = Body("upperLeg" + s, CapsuleY(-0.38f * h, 0, 0.062f * t), "hips", 4, 60, -90, 60);
            ulBody.AddChild(Visual("Thigh", Gen("mesh", "capsule", ("from", R(-0.38f * h)), ("to", 0), ("radius", R(0.052f * t)), ("radiusTop", R(0.068f * t)), ("tint", Hex(skin))), "Character"));
            ul.AddChild(ulBody);
            Joint("upperLeg" + s, "upperLeg" + s);

            var ll = Bone("LowerLeg." + s, new Vector3(0, -0.4f * h, 0)).Set("id", "lowerLeg" + s);
            ul.AddChild(ll);
            var llBody = Body("lowerLeg" + s, CapsuleY(-0.4f * h, 0, 0.048f * t), "upperLeg" + s, 3, 10, -120, 0);
            llBody.AddChild(Visual("Shin", Gen("mesh", "capsule", ("from", R(-0.34f * h)), ("to", 0), ("radius", R(0.04f * t)), ("radiusTop", R(0.052f * t)), ("tint", Hex(skin))), "Character"));
            // The boot rides on the shin body so it stays on the foot when she falls.
            var boot = Obj("Boot." + s, ("id", "boot" + s), ("position", V(0, -0.38f * h, 0)));
            boot.AddComp(Comp("SkinnedMeshRenderer", ("sharedMesh", Gen("mesh", "boot", ("style", 0))), ("materials", Arr((JsonNode)"@material/Boots"))));
            // PlayerScript is given only the left boot as Shoes; the right one names it as the
            // source to follow. Keep the id "bootL" in step in all three places.
            if (s == "R") boot.AddComp(Comp("MeshFollower", ("source", "#bootL")));
            llBody.AddChild(boot);
            // Trail effect at the foot: ribbon at child 0, sparkles at child 1; shown when she starts to spin.
            var trail = Obj("Trail." + s, ("id", "trail" + s), ("active", false), ("position", V(0, -0.38f * h, 0)));
            // The ribbon narrows from 0.14 to nothing and fades to full transparency within 0.45
            // seconds. It must be added before the sparkles, since the two are told apart by child
            // position.
            trail.AddChild(Obj("Ribbon").AddComp(Comp("TrailRenderer", ("time", R(0.45f)), ("startWidth", R(0.14f)), ("endWidth", 0),
                ("material", "@material/Trail"), ("colorGradient", Arr((JsonNode)"#ffffff", "#ffffff00")))));
            trail.AddChild(Obj("Sparkles").AddComp(Comp("ParticleSystem", ("startColor", "#ffffff"), ("startSize", R(0.05f)), ("startSpeed", R(0.5f)),
                ("startLifetime", R(0.6f)), ("gravityModifier", R(0.05f)), ("burstCount", 0), ("rateOverTime", 30), ("loop", true),
                ("playOnAwake", true), ("spreadAngle", 180), ("duration", 1))));
            llBody.AddChild(trail);
            ll.AddChild(llBody);
            Joint("lowerLeg" + s, "lowerLeg" + s);
            // Like the hand, a bone for the clips only. It has the same offset as the boot, but
            // the boot hangs on the shin's body and isn't turned by it.
            ll.AddChild(Bone("Foot." + s, new Vector3(0, -0.38f * h, 0)));
        }

        // Gem collector and gem spawn point ride on the hips bone.
        hips.AddChild(Obj("Gem Collector", ("id", "gemCollector"), ("position", V(0, 0.1f, 0)))
            .AddComp(Comp("Rigidbody", ("isKinematic", true)))
            .AddComp(Comp("SphereCollider", ("isTrigger", true), ("radius", R(0.5f))))
            .AddComp(Comp("CoinCollectorCollision", ("playerScript", "#dancer"))));
        // The collector and this point are children of the hips bone, not of the hips body, so
        // they move with the animated pose even when the bodies have come loose.
        hips.AddChild(Obj("Gem Spawn", ("id", "gemSpawn"), ("position", V(0, 0.1f, -0.2f))));

        // These must be the ids passed to Body above, without the suffix that is added below. A
        // body left out here would be missing from the list PlayerScript receives.
        var bodies = new[] { "hips", "chest", "head", "upperArmL", "lowerArmL", "upperArmR", "lowerArmR", "upperLegL", "lowerLegL", "upperLegR", "lowerLegR" };
        root.AddComp(Comp("PlayerScript",
            ("RagdollRigidBodies", Arr(bodies.Select(b => (JsonNode)("#" + b + "Body")))),
            ("CharacterAnimator", "#dancer"),
            ("coinSpawnPos", "#gemSpawn"),
            ("Shoes", "#bootL"),
            ("TrailParticles", Arr((JsonNode)"#trailL", "#trailR"))));
        // The hips body has no joint; the rest are driven towards the animated pose: by one replicator for the
        // whole rig, or (on the dancers that ask for it) by a copy behaviour on each joint.
        var driven = new JsonArray();
        // Leaves out the hips and keeps the other ten pairs. DeepClone is needed because the
        // entries already belong to the joints array, and adding them to a second one would throw.
        foreach (var j in joints) if (j!["RagdollJoint"]!.GetValue<string>() != "#hipsBody") driven.Add(j.DeepClone());
        if (L.PerJointCopy)
        {
            foreach (var j in driven)
            {
                // Cuts off the leading "#" to turn the reference into an id: "#chestBody" becomes
                // "chestBody". The copy behaviour then goes on that body, with the same bone as
                // its target that the replicator would have had.
                string body = j!["RagdollJoint"]!.GetValue<string>()[1..];
                var part = FindById(root, body);
                part.AddComp(Comp("RadollCopyBehaviour", ("thisJoint", "#" + body), ("copypos", j["targetJoint"]!.GetValue<string>())));
            }
        }
        else root.AddComp(Comp("RagdollReplicator", ("jointInfos", driven)));
        root.AddComp(Comp("KinematicPoseKeeper"));
        return root;
    }

    /// <summary>
    /// Style 0 is a skirt that widens from 0.11 at the waist to 0.2 at the hem, times Width; its
    /// length alone depends on Height. Style 1 is a flattened capsule, and any other number gives
    /// the flat ring.
    /// </summary>
    static JsonNode Bottom(Look L) => L.Bottom switch
    {
        0 => Gen("mesh", "cylinder", ("from", R(-0.16f * L.Height)), ("to", R(0.06f)), ("radius", R(0.2f * L.Width)), ("radiusTop", R(0.11f * L.Width)), ("segments", 20)),
        1 => Gen("mesh", "capsule", ("from", R(-0.06f)), ("to", R(0.04f)), ("radius", R(0.115f * L.Width)), ("scale", V(1.25f, 1, 0.85f))),
        _ => Gen("mesh", "annulus", ("inner", R(0.06f)), ("outer", R(0.26f * L.Width)), ("thickness", R(0.07f)), ("offset", V(0, -0.06f, 0))),
    };

    // ---------------------------------------------------------------- animation

    /// <summary>A pose: local Euler rotations by path, and a few local positions.</summary>
    sealed class Pose
    {
        /// <summary>
        /// Both dictionaries are keyed by full bone path. R and P change the pose they are called
        /// on and return it for chaining, and a later call for the same path replaces the earlier
        /// value; that is how a pose overrides the hip position it got from Base.
        /// </summary>
        public readonly Dictionary<string, Vector3> Rot = new();
        public readonly Dictionary<string, Vector3> Pos = new();
        public Pose R(string path, float x, float y = 0, float z = 0) { Rot[path] = new Vector3(x, y, z); return this; }
        public Pose P(string path, float x, float y, float z) { Pos[path] = new Vector3(x, y, z); return this; }
        /// <summary>
        /// Gives new dictionaries with the same values, so a change to the copy leaves the source
        /// pose as it was.
        /// </summary>
        public Pose Copy()
        {
            var p = new Pose();
            foreach (var kv in Rot) p.Rot[kv.Key] = kv.Value;
            foreach (var kv in Pos) p.Pos[kv.Key] = kv.Value;
            return p;
        }
    }

    /// <summary>
    /// The 17 bones for which Clip writes a rotation track whether or not a pose mentions them. A
    /// bone missing here would have no track in a clip whose poses leave it out.
    /// </summary>
    static readonly string[] AllBones =
    {
        Hips, Spine, Chest, Neck, Head, UpperArm("L"), LowerArm("L"), Hand("L"), UpperArm("R"), LowerArm("R"), Hand("R"),
        UpperLeg("L"), LowerLeg("L"), Foot("L"), UpperLeg("R"), LowerLeg("R"), Foot("R"),
    };

    /// <summary>
    /// The start of every pose: hips at the pole and the aura parked 60 below. Because ordinary
    /// poses also key the aura, moving from an immune clip to a plain one puts it out of sight
    /// again.
    /// </summary>
    static Pose Base() => new Pose().P(Hips, 0, 0, -HugOffset).P(Aura, 0, -60, 0);

    /// <summary>Hugging the pole: both hands above on the pole, legs wrapped round it.</summary>
    static Pose Hug(float sway = 0) => Base()
        .R(Hips, -4 + sway).R(Spine, -2).R(Chest, -2).R(Neck, 2).R(Head, -4, sway * 2)
        .R(UpperArm("L"), -165, 0, -12).R(LowerArm("L"), -15).R(UpperArm("R"), -165, 0, 12).R(LowerArm("R"), -15)
        .R(UpperLeg("L"), -28, 0, 6).R(LowerLeg("L"), 45).R(Foot("L"), -20)
        .R(UpperLeg("R"), -22, 0, -6).R(LowerLeg("R"), 55).R(Foot("R"), -20);

    /// <summary>Fully spread: one hand high on the pole, the body flung out like a flag, legs in a split.</summary>
    static Pose Spread(float sway = 0) => Base().P(Hips, 0, 0.08f, -0.52f)
        .R(Hips, 42 + sway, 0, 6).R(Spine, 6).R(Chest, 4).R(Neck, -20).R(Head, -15, 15)
        .R(UpperArm("R"), -172, 0, 8).R(LowerArm("R"), -5)
        .R(UpperArm("L"), -20, 0, 105).R(LowerArm("L"), 0, 0, 10).R(Hand("L"), 0, 0, 20)
        .R(UpperLeg("L"), 35, 0, 14).R(LowerLeg("L"), 5).R(Foot("L"), 30)
        .R(UpperLeg("R"), -55 - sway, 0, -10).R(LowerLeg("R"), 40).R(Foot("R"), 30);

    /// <summary>In a gap of the pole: arms up, legs apart, floating.</summary>
    static Pose Air(float kick = 0) => Base().P(Hips, 0, 0, -0.2f)
        .R(Hips, -10).R(Chest, -6).R(Head, -10)
        .R(UpperArm("L"), -160, 0, -25 - kick).R(LowerArm("L"), -20).R(UpperArm("R"), -160, 0, 25 + kick).R(LowerArm("R"), -20)
        .R(UpperLeg("L"), -20 + kick, 0, 25).R(LowerLeg("L"), 35 - kick).R(UpperLeg("R"), -10 - kick, 0, -25).R(LowerLeg("R"), 25 + kick);

    /// <summary>Standing on the stage in front of the pole.</summary>
    static Pose Stand() => Base().P(Hips, 0, 0, -0.7f)
        .R(UpperArm("L"), 0, 0, 12).R(LowerArm("L"), -10).R(UpperArm("R"), 0, 0, -12).R(LowerArm("R"), -10)
        .R(UpperLeg("L"), 0, 0, 4).R(UpperLeg("R"), 0, 0, -4);

    /// <summary>
    /// Works on a copy and lifts the aura from its parking place to 0.2 + y. The immune clips pass
    /// 0 and 0.15, so it bobs between 0.2 and 0.35.
    /// </summary>
    static Pose WithAura(Pose p, float y) { var q = p.Copy(); q.P(Aura, 0, 0.2f + y, -HugOffset); return q; }

    /// <summary>
    /// Turns keyed poses into one curve per path. Keys must come in time order, since nothing here
    /// sorts them. For the pivot give either a number of even turns or explicit yaw keys; when both
    /// are given the yaw keys win.
    /// </summary>
    static JsonObject Clip(string name, float length, bool loop, IEnumerable<(float t, Pose pose)> keys, float pivotTurns = 0,
        IEnumerable<(float t, string fn)> events = null, IEnumerable<(float t, float yaw)> pivotYaw = null, bool auraSpin = false)
    {
        var list = keys.ToList();
        // A sorted set with ordinal comparison removes duplicate paths and fixes their order, so
        // the written file is the same on every machine and run.
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, p) in list) { paths.UnionWith(p.Rot.Keys); paths.UnionWith(p.Pos.Keys); }
        foreach (var b in AllBones) paths.Add(b);
        var curves = new JsonArray();
        foreach (var path in paths)
        {
            var c = new JsonObject { ["path"] = path };
            var rot = new JsonArray();
            var pos = new JsonArray();
            foreach (var (t, p) in list)
            {
                // A bone the pose doesn't mention gets a zero rotation at this time, so it returns
                // to rest instead of keeping an older angle. The aura isn't in AllBones and gets
                // no such key.
                if (p.Rot.TryGetValue(path, out var r)) rot.Add(new JsonArray(J.R(t), J.R(r.X), J.R(r.Y), J.R(r.Z)));
                else if (AllBones.Contains(path)) rot.Add(new JsonArray(J.R(t), 0, 0, 0));
                // Positions have no default: a pose that sets none adds no key, so most bones keep
                // the offset from the template.
                if (p.Pos.TryGetValue(path, out var q)) pos.Add(new JsonArray(J.R(t), J.R(q.X), J.R(q.Y), J.R(q.Z)));
            }
            // Replaces any rotation from the poses with one even turn: 0, 90, 180, 270 and 360
            // degrees at the quarters of the clip.
            if (path == Aura && auraSpin)
            {
                rot.Clear();
                for (int i = 0; i <= 4; i++) rot.Add(new JsonArray(J.R(length * i / 4), 0, i * 90, 0));
            }
            // Empty tracks are left out, so a bone that is only turned has no position track that
            // could override its place in the skeleton.
            if (rot.Count > 0) c["rotation"] = rot;
            if (pos.Count > 0) c["position"] = pos;
            curves.Add(c);
        }
        // Clips with neither argument, such as the idle one, get no pivot curve at all.
        if (pivotTurns != 0 || pivotYaw != null)
        {
            var rot = new JsonArray();
            if (pivotYaw != null) foreach (var (t, yaw) in pivotYaw) rot.Add(new JsonArray(J.R(t), 0, J.R(yaw), 0));
            else
            {
                // Four steps a turn keep neighbouring keys at most 90 degrees apart: one turn
                // gives keys at 0, 90, 180, 270 and 360, half a turn gives 0, 90 and 180. The
                // count uses the absolute value, while the angle keeps the sign and so the
                // direction.
                int steps = (int)MathF.Ceiling(MathF.Abs(pivotTurns) * 4);
                for (int i = 0; i <= steps; i++) rot.Add(new JsonArray(J.R(length * i / steps), 0, J.R(360 * pivotTurns * i / steps), 0));
            }
            curves.Add(new JsonObject { ["path"] = Pivot, ["rotation"] = rot });
        }
        var clip = new JsonObject { ["name"] = name, ["length"] = J.R(length), ["loop"] = loop, ["curves"] = curves };
        if (events != null)
            clip["events"] = Arr(events.Select(e => (JsonNode)new JsonObject { ["time"] = J.R(e.t), ["function"] = e.fn }));
        return clip;
    }

    /// <summary>Seconds per turn round the pole while she slides.</summary>
    public const float SpinPeriod = 1.6f;

    /// <summary>Tap windows of the two end dances: the moment each window opens, and the end of the dance.</summary>
    /// <remarks> A window's ring runs for a second of game time, so the windows follow each other closely and the dance ends
    /// a moment after the last ring has run out: with the walk to the floor and the two seconds to the panel, the
    /// finale takes about eight seconds.</remarks>
    public static readonly float[][] DanceWindows = { new[] { 0.7f, 1.95f, 3.2f }, new[] { 0.8f, 2.05f, 3.3f } };
    /// <summary>
    /// Same index as DanceWindows. In dance 0 the last window opens at 3.2 and its ring runs out at
    /// 4.2, before the completion event at 4.4; shortening a length without moving its windows
    /// would cut into that last ring.
    /// </summary>
    public static readonly float[] DanceLengths = { 4.5f, 4.6f };

    /// <summary>
    /// Makes the clips first, then the controller whose states name them. States and clips are
    /// linked by text alone, so a renamed clip must be changed in its state as well.
    /// </summary>
    public static JsonObject Animation()
    {
        var clips = new JsonArray();
        // The looping clips start and end on the same body pose, so there is no jump in the limbs
        // when the loop restarts.
        clips.Add(Clip("Dancer Idle", 2f, true, new[] { (0f, Hug()), (1f, Hug(4)), (2f, Hug()) }));
        clips.Add(Clip("Dancer Hug", SpinPeriod, true, new[] { (0f, Hug()), (SpinPeriod / 2, Hug(5)), (SpinPeriod, Hug()) }, pivotTurns: 1));
        clips.Add(Clip("Dancer Spread", SpinPeriod, true, new[] { (0f, Spread()), (SpinPeriod / 2, Spread(8)), (SpinPeriod, Spread()) }, pivotTurns: 1));
        // The immune clips repeat the poses, length and turn of the plain ones and add only the
        // aura, so changing over between them alters nothing else in her movement.
        clips.Add(Clip("Dancer Hug Immune", SpinPeriod, true, new[] { (0f, WithAura(Hug(), 0)), (SpinPeriod / 2, WithAura(Hug(5), 0.15f)), (SpinPeriod, WithAura(Hug(), 0)) }, pivotTurns: 1, auraSpin: true));
        clips.Add(Clip("Dancer Spread Immune", SpinPeriod, true, new[] { (0f, WithAura(Spread(), 0)), (SpinPeriod / 2, WithAura(Spread(8), 0.15f)), (SpinPeriod, WithAura(Spread(), 0)) }, pivotTurns: 1, auraSpin: true));
        // Half a turn in 0.8 seconds is the same pace as one turn in SpinPeriod. The two need
        // changing together.
        clips.Add(Clip("Dancer Air", 0.8f, true, new[] { (0f, Air()), (0.4f, Air(15)), (0.8f, Air()) }, pivotTurns: 0.5f));
        clips.Add(Dance(0));
        clips.Add(Dance(1));
        // The two equal yaw keys hold the pivot at zero, so she faces front throughout the bow,
        // whatever the pivot did before.
        clips.Add(Clip("Dancer Bow", 2f, true, new[] { (0f, Bow(0)), (1f, Bow(1)), (2f, Bow(0)) }, pivotYaw: new[] { (0f, 0f), (2f, 0f) }));

        // The names come from the constants that the game's code also uses. The type has to agree
        // with how a parameter is tested below: If and IfNot on a Bool, Equals on an Int, blending
        // on a Float.
        var p = new JsonArray
        {
            Param(P.Spin, "Bool"), Param(P.HoldCoeff, "Float"), Param(P.AnimationNo, "Float"), Param(P.End, "Bool"),
            Param(P.EndDanceType, "Int"), Param(P.InAir, "Bool"), Param(P.InAirBlend, "Float"), Param(P.Immune, "Bool"),
        };
        // Puts the two ways into the end dances ahead of a state's own transitions, so they come
        // first in the list from every state before the finale. With End set and a dance type
        // other than 0 or 1, neither condition pair holds. New nodes are made on each call because
        // four states need their own.
        JsonArray EndFirst(params JsonObject[] rest)
        {
            var a = new JsonArray
            {
                Tr("End Dance 0", 0.25f, Cond(P.End, "If"), Cond(P.EndDanceType, "Equals", 0)),
                Tr("End Dance 1", 0.25f, Cond(P.End, "If"), Cond(P.EndDanceType, "Equals", 1)),
            };
            foreach (var r in rest) a.Add(r);
            return a;
        }
        // She goes from Idle to Spin, and from there to Air or Spin Immune and back. Air returns
        // to Spin even while she is immune, and Spin then leads on to the immune state. The end
        // dances lead to Bow, which has no transitions and so is final.
        var states = new JsonArray
        {
            new JsonObject { ["name"] = "Idle", ["clip"] = "Dancer Idle", ["transitions"] = EndFirst(Tr("Spin", 0.2f, Cond(P.Spin, "If"))) },
            Blend("Spin", P.HoldCoeff, "Dancer Hug", "Dancer Spread",
                EndFirst(Tr("Air", 0.2f, Cond(P.InAir, "If")), Tr("Spin Immune", 0.1f, Cond(P.Immune, "If")))),
            Blend("Spin Immune", P.HoldCoeff, "Dancer Hug Immune", "Dancer Spread Immune",
                EndFirst(Tr("Air", 0.2f, Cond(P.InAir, "If")), Tr("Spin", 0.1f, Cond(P.Immune, "IfNot")))),
            Blend("Air", P.InAirBlend, "Dancer Hug", "Dancer Air",
                EndFirst(Tr("Spin", 0.3f, Cond(P.InAir, "IfNot")))),
            new JsonObject { ["name"] = "End Dance 0", ["clip"] = "Dancer Dance 0", ["transitions"] = new JsonArray(Exit("Bow")) },
            new JsonObject { ["name"] = "End Dance 1", ["clip"] = "Dancer Dance 1", ["transitions"] = new JsonArray(Exit("Bow")) },
            new JsonObject { ["name"] = "Bow", ["clip"] = "Dancer Bow" },
        };
        var controller = new JsonObject { ["name"] = ControllerName, ["defaultState"] = "Idle", ["parameters"] = p, ["states"] = states };
        return new JsonObject { ["clips"] = clips, ["controllers"] = new JsonArray(controller) };
    }

    static JsonObject Param(string name, string type) => new() { ["name"] = name, ["type"] = type };
    /// <summary>
    /// The threshold matters for Equals; the If and IfNot conditions leave it at zero.
    /// </summary>
    static JsonObject Cond(string p, string mode, float threshold = 0) => new() { ["parameter"] = p, ["mode"] = mode, ["threshold"] = J.R(threshold) };
    static JsonObject Tr(string to, float duration, params JsonObject[] conds) => new() { ["to"] = to, ["duration"] = J.R(duration), ["conditions"] = Arr(conds) };
    /// <summary>
    /// Has no conditions: an exit time of 1 means that the clip has played through once, and then a
    /// fade of 0.3 seconds begins.
    /// </summary>
    static JsonObject Exit(string to) => new() { ["to"] = to, ["duration"] = J.R(0.3f), ["exitTime"] = 1, ["conditions"] = new JsonArray() };
    /// <summary>
    /// A state with two clips in place of one. At parameter 0 it plays the first and at 1 the
    /// second, so for the spin states a hold coefficient of 0 is the hug and 1 the full spread.
    /// </summary>
    static JsonObject Blend(string name, string param, string a, string b, JsonArray transitions) => new()
    {
        ["name"] = name, ["blendParameter"] = param,
        ["blend"] = new JsonArray(new JsonObject { ["threshold"] = 0, ["clip"] = a }, new JsonObject { ["threshold"] = 1, ["clip"] = b }),
        ["transitions"] = transitions,
    };

    /// <summary>
    /// Zero is upright and 1 the deepest bow. The bend is shared by spine, chest and head, 10 + 15
    /// + 10 = 35 degrees in all, which curves the back instead of folding it at one joint.
    /// </summary>
    static Pose Bow(float k) => Stand().R(Hips, 0).R(Spine, 10 * k).R(Chest, 15 * k).R(Head, 10 * k)
        .R(UpperArm("L"), 0, 0, 40 + 60 * k).R(UpperArm("R"), -30 * k, 0, -20);

    /// <summary>
    /// An end dance on the stage, with its three tap windows: each opens by raising the window counter and then
    /// the gauge, and the last event says the dance is over.
    /// </summary>
    static JsonObject Dance(int which)
    {
        var keys = new List<(float, Pose)>();
        float len = DanceLengths[which];
        var moves = which == 0 ? PopMoves() : TwirlMoves();
        // Spreads the poses evenly with the first at 0 and the last at the end, hence one gap
        // fewer than poses: ten poses in 4.5 seconds are 0.5 apart, nine in 4.6 are 0.575 apart.
        // Adding a move speeds up the whole dance but doesn't shift the tap windows.
        float step = len / (moves.Length - 1);
        for (int i = 0; i < moves.Length; i++) keys.Add((i * step, moves[i]));
        var events = new List<(float, string)>();
        // The 0.02 seconds between the two events fix their order, so the counter has been raised
        // when the gauge appears. The function names are plain strings that the compiler doesn't
        // check, and their spelling is part of the name.
        foreach (var t in DanceWindows[which]) { events.Add((t, "IncreamentTap")); events.Add((t + 0.02f, "EnableQTA")); }
        // Comes 0.1 seconds before the end, so it fires before the exit to the bow starts at the
        // clip's full length.
        events.Add((len - 0.1f, "DanceAnimationComplete"));
        // Times are fractions of the length, so the turns stretch with it. Angles add up, 360 and
        // then 720, because going back to 0 would unwind the turn. Both dances end on a multiple
        // of 360, which is the same facing as the bow's yaw of 0.
        var yaw = which == 0
            ? new[] { (0f, 0f), (len * 0.3f, 0f), (len * 0.35f, 180f), (len * 0.4f, 360f), (len * 0.7f, 360f), (len * 0.75f, 540f), (len * 0.8f, 720f), (len, 720f) }
            : new[] { (0f, 0f), (len * 0.2f, 90f), (len * 0.25f, 0f), (len * 0.45f, -90f), (len * 0.5f, 0f), (len * 0.6f, 180f), (len * 0.65f, 360f), (len, 360f) };
        return Clip("Dancer Dance " + which, len, false, keys, events: events, pivotYaw: yaw);
    }

    /// <summary>
    /// Starts and ends on the standing pose, which fits the moves before and after the dance. The
    /// same object may appear twice in the array because Clip only reads the poses.
    /// </summary>
    static Pose[] PopMoves()
    {
        var s = Stand();
        Pose ArmsUp(float lean) => Stand().R(Hips, 0, 0, lean).R(UpperArm("L"), -170, 0, -10).R(UpperArm("R"), -170, 0, 10).R(Head, -10);
        // The hip value is 1 or −1: its sign chooses the side to which the hips shift and tilt and
        // the head turns.
        Pose Point(string side, float hip) => Stand().P(Hips, hip * 0.05f, 0, -0.7f).R(Hips, 0, 0, hip * 6)
            .R(UpperArm(side), -130, 0, side == "L" ? 30 : -30).R(LowerArm(side), -10).R(Head, -5, hip * 15);
        // The leg angles add up to −60 + 80 − 20 = 0, so the foot bone stays level while the hips
        // sink by 0.18. Change one of them and the others must make up for it.
        Pose Squat() => Stand().P(Hips, 0, -0.18f, -0.7f).R(UpperLeg("L"), -60, 0, 20).R(LowerLeg("L"), 80).R(UpperLeg("R"), -60, 0, -20).R(LowerLeg("R"), 80)
            .R(Foot("L"), -20).R(Foot("R"), -20).R(UpperArm("L"), -90, 0, 30).R(UpperArm("R"), -90, 0, -30);
        Pose Kick(string side) => Stand().R(UpperLeg(side), -75).R(LowerLeg(side), 10).R(UpperArm("L"), -60, 0, 60).R(UpperArm("R"), -60, 0, -60);
        return new[]
        {
            s, ArmsUp(0), Point("L", 1), Point("R", -1), Squat(), ArmsUp(10), Kick("L"), Kick("R"), ArmsUp(0), s,
        };
    }

    static Pose[] TwirlMoves()
    {
        var s = Stand();
        Pose Wave(float k) => Stand().R(UpperArm("R"), -150, 0, 20 + 30 * k).R(LowerArm("R"), -20 - 40 * k).R(Hips, 0, 0, 6 * k).R(Head, 0, 10 * k);
        Pose Arabesque() => Stand().R(Hips, 25).R(UpperLeg("R"), 70).R(LowerLeg("R"), 0).R(UpperArm("L"), -120, 0, 10).R(UpperArm("R"), -40, 0, -50).R(Head, -20);
        Pose Jump() => Stand().P(Hips, 0, 0.25f, -0.7f).R(UpperLeg("L"), -40, 0, 20).R(LowerLeg("L"), 60).R(UpperLeg("R"), 30, 0, -20).R(LowerLeg("R"), 40)
            .R(UpperArm("L"), -175, 0, -20).R(UpperArm("R"), -175, 0, 20);
        // The spine leans 8 degrees against the hips' 10, so the upper body stays nearly upright
        // while the hips swing. The sign of k picks the side.
        Pose HipSway(float k) => Stand().P(Hips, k * 0.08f, 0, -0.7f).R(Hips, 0, 0, k * 10).R(Spine, 0, 0, -k * 8)
            .R(UpperArm("L"), -40, 0, 80).R(LowerArm("L"), -90).R(UpperArm("R"), -40, 0, -80).R(LowerArm("R"), -90);
        return new[]
        {
            s, Wave(0), Wave(1), HipSway(1), HipSway(-1), Arabesque(), Jump(), Wave(1), s,
        };
    }
}
