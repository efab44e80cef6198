using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Game.Player;

/// <summary>
/// The player's body: one set of proportions and one look, built twice: as the animated figure the player
/// steers (parts on pivots at the joints) and as the limp copy that hazards throw (one rigid body per part,
/// held by joints at the same points). Both stand with their feet at the origin and face +z, so the copy
/// takes over from the figure without a jump. Measures are metres, the figure is 1.85 m tall.
/// </summary>
public static class PlayerFigure
{
    // Joint points of the standing pose (x: the figure's right is +x).
    public static readonly Vector3 HipCentre = new(0f, 0.97f, 0f);
    public static readonly Vector3 Waist = new(0f, 1.06f, 0f);
    public static readonly Vector3 Neck = new(0f, 1.58f, 0f);
    public const float ShoulderX = 0.25f, ShoulderY = 1.52f, ElbowY = 1.22f;
    public const float HipX = 0.095f, HipY = 0.90f, KneeY = 0.49f;

    // Part sizes.
    public static readonly Vector3 PelvisSize = new(0.32f, 0.20f, 0.20f);
    public static readonly Vector3 TorsoSize = new(0.38f, 0.50f, 0.22f);
    public static readonly Vector3 TorsoCentre = new(0f, 1.32f, 0f);
    public const float HeadRadius = 0.12f;
    public static readonly Vector3 HeadCentre = new(0f, 1.73f, 0f);
    public const float UpperArmRadius = 0.055f, UpperArmLength = 0.34f;
    public const float LowerArmRadius = 0.047f, LowerArmLength = 0.38f;
    public const float UpperLegRadius = 0.075f, UpperLegLength = 0.46f;
    public const float LowerLegRadius = 0.065f, LowerLegLength = 0.44f;
    public static readonly Vector3 FootSize = new(0.11f, 0.07f, 0.25f);

    /// <summary>Farthest a limp body's knee bends, degrees.</summary>
    public const float MaxKneeBend = 100f;

    // Masses in kg (about 60 in all): heavy core, light limbs, as a body is.
    public const float PelvisMass = 10f, TorsoMass = 15f, HeadMass = 5f;
    public const float UpperArmMass = 2f, LowerArmMass = 1.5f, UpperLegMass = 7f, LowerLegMass = 4f;

    // The look.
    public static readonly Color Shirt = Palette.Orange;
    public static readonly Color ShirtTrim = Palette.DarkOrange;
    public static readonly Color Trousers = Palette.DarkBlue;
    public static readonly Color Shoes = Palette.Charcoal;
    public static readonly Color Skin = Palette.Skin;
    public static readonly Color Hair = Palette.Hair;

    /// <summary>The player's clothes.</summary>
    public static readonly FigureLook PlayerLook = new(Shirt, ShirtTrim, Trousers, Shoes, Skin, Hair);

    public static float UpperArmCentreY => ShoulderY - (ShoulderY - ElbowY) / 2f;
    public static float LowerArmCentreY => ElbowY - LowerArmLength / 2f + LowerArmRadius / 2f;
    public static float UpperLegCentreY => (HipY + KneeY) / 2f;
    public static float LowerLegCentreY => KneeY - LowerLegLength / 2f + 0.02f;

    // ------------------------------------------------------------------ the looks of the parts, around a centre

    static void DressPelvis(SceneObject o, Vector3 c, FigureLook look)
    {
        Models.Box(o, "Shorts", PelvisSize, c, look.Trousers);
        Models.Box(o, "Belt", new Vector3(PelvisSize.X + 0.01f, 0.04f, PelvisSize.Z + 0.01f), c + new Vector3(0f, 0.08f, 0f), Palette.Rubber);
    }

    static void DressTorso(SceneObject o, Vector3 c, FigureLook look)
    {
        Models.Box(o, "Shirt", TorsoSize, c, look.Shirt);
        Models.Box(o, "Collar", new Vector3(0.2f, 0.04f, 0.16f), c + new Vector3(0f, TorsoSize.Y / 2f, 0f), look.ShirtTrim);
        Models.Box(o, "Stripe", new Vector3(TorsoSize.X + 0.006f, 0.06f, TorsoSize.Z + 0.006f), c + new Vector3(0f, 0.02f, 0f), Palette.White);
    }

    static void DressHead(SceneObject o, Vector3 c, FigureLook look)
    {
        Color skin = look.Skin, hair = look.Hair;
        Models.Cylinder(o, "NeckSkin", 0.1f, 0.1f, c + new Vector3(0f, -0.13f, 0f), skin);
        Models.Sphere(o, "Face", HeadRadius * 2f, c, skin);
        // Hair on top and at the back, eyes and a nose at the front: the way the character faces reads at a glance.
        Models.Part(o, "HairTop", PrimitiveMesh.Sphere, new Vector3(0.25f, 0.16f, 0.25f), c + new Vector3(0f, 0.07f, -0.01f), hair);
        Models.Part(o, "HairBack", PrimitiveMesh.Sphere, new Vector3(0.23f, 0.18f, 0.14f), c + new Vector3(0f, 0.02f, -0.065f), hair);
        Models.Sphere(o, "EyeL", 0.035f, c + new Vector3(-0.045f, 0.02f, 0.105f), Palette.Charcoal);
        Models.Sphere(o, "EyeR", 0.035f, c + new Vector3(0.045f, 0.02f, 0.105f), Palette.Charcoal);
        Models.Part(o, "Nose", PrimitiveMesh.Sphere, new Vector3(0.035f, 0.04f, 0.04f), c + new Vector3(0f, -0.02f, 0.12f), skin);
    }

    static void DressUpperArm(SceneObject o, Vector3 c, FigureLook look)
    {
        Models.Capsule(o, "Sleeve", UpperArmRadius * 2f, UpperArmLength, c, look.Shirt);
    }

    static void DressLowerArm(SceneObject o, Vector3 c, FigureLook look)
    {
        Models.Capsule(o, "Forearm", LowerArmRadius * 2f, LowerArmLength - 0.06f, c + new Vector3(0f, 0.03f, 0f), look.Skin);
        Models.Sphere(o, "Hand", 0.1f, c + new Vector3(0f, -LowerArmLength / 2f + 0.05f, 0f), look.Skin);
    }

    static void DressUpperLeg(SceneObject o, Vector3 c, FigureLook look)
    {
        Models.Capsule(o, "Thigh", UpperLegRadius * 2f, UpperLegLength, c, look.Trousers);
    }

    static void DressLowerLeg(SceneObject o, Vector3 c, Vector3 foot, FigureLook look)
    {
        // The shin runs from just above the knee down into the shoe, a centimetre over the sole, so however the knee bends the
        // shoe stays on the end of the leg, with no gap at the ankle.
        float top = c.Y + KneeY - LowerLegCentreY + 0.02f, bottom = foot.Y - FootSize.Y / 2f + 0.01f;
        Models.Capsule(o, "Shin", LowerLegRadius * 2f, top - bottom, new Vector3(c.X, (top + bottom) / 2f, c.Z), look.Trousers);
        Models.Box(o, "Shoe", FootSize, foot, look.Shoes);
    }

    static Vector3 FootCentre(float x) => new(x, FootSize.Y / 2f, 0.045f);

    // ------------------------------------------------------------------ the animated figure

    /// <summary>
    /// Builds the steered figure under <paramref name="model"/> (feet at its origin) with its
    /// <see cref="AnimationController"/> and <see cref="PlayerAnimator"/>, and returns the animator.
    /// </summary>
    public static PlayerAnimator BuildAnimated(SceneObject model)
    {
        model.AddComponent<AnimationController>();
        var anim = model.AddComponent<PlayerAnimator>();

        var hips = Models.Group(model, "Hips", HipCentre);
        DressPelvis(hips, Vector3.Zero, PlayerLook);
        var spine = Models.Group(hips, "Spine", Waist - HipCentre);
        DressTorso(spine, TorsoCentre - Waist, PlayerLook);
        var neck = Models.Group(spine, "Neck", Neck - Waist);
        DressHead(neck, HeadCentre - Neck, PlayerLook);

        var shoulders = new SceneObject[2];
        var elbows = new SceneObject[2];
        var hipJoints = new SceneObject[2];
        var knees = new SceneObject[2];
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            string n = side == 0 ? "L" : "R";
            var shoulder = Models.Group(spine, "Shoulder" + n, new Vector3(s * ShoulderX, ShoulderY, 0f) - Waist);
            DressUpperArm(shoulder, new Vector3(0f, UpperArmCentreY - ShoulderY, 0f), PlayerLook);
            var elbow = Models.Group(shoulder, "Elbow" + n, new Vector3(0f, ElbowY - ShoulderY, 0f));
            DressLowerArm(elbow, new Vector3(0f, LowerArmCentreY - ElbowY, 0f), PlayerLook);

            var hip = Models.Group(hips, "Hip" + n, new Vector3(s * HipX, HipY, 0f) - HipCentre);
            DressUpperLeg(hip, new Vector3(0f, UpperLegCentreY - HipY, 0f), PlayerLook);
            var knee = Models.Group(hip, "Knee" + n, new Vector3(0f, KneeY - HipY, 0f));
            DressLowerLeg(knee, new Vector3(0f, LowerLegCentreY - KneeY, 0f), FootCentre(0f) - new Vector3(0f, KneeY, 0f), PlayerLook);

            shoulders[side] = shoulder;
            elbows[side] = elbow;
            hipJoints[side] = hip;
            knees[side] = knee;
        }

        anim.hips = hips;
        anim.spine = spine;
        anim.neck = neck;
        anim.shoulderL = shoulders[0];
        anim.shoulderR = shoulders[1];
        anim.elbowL = elbows[0];
        anim.elbowR = elbows[1];
        anim.hipL = hipJoints[0];
        anim.hipR = hipJoints[1];
        anim.kneeL = knees[0];
        anim.kneeR = knees[1];
        return anim;
    }

    // ------------------------------------------------------------------ the jointed body

    /// <summary>
    /// Builds the limp copy on <paramref name="root"/>: its first child "Armature" holds the parts, the first of
    /// them the hip ("Hips") with its <see cref="RigidBody"/>. <paramref name="footY"/> lifts the whole body
    /// (the feet's height in the root's frame). No part is tagged "Player", so hazards do not catch the copy again.
    /// <paramref name="shirt"/> dresses a body that is not the player's (the player's own shirt when null).
    /// </summary>
    public static void BuildLimpCopy(SceneObject root, float footY = 0f, Color? shirt = null)
    {
        root.AddComponent<LimpBody>();
        var armature = Models.Group(root, "Armature", new Vector3(0f, footY, 0f));
        BuildRagdoll(armature, shirt is { } own ? PlayerLook with { Shirt = own } : PlayerLook);
    }

    /// <summary>
    /// The jointed body under <paramref name="armature"/>, dressed in <paramref name="look"/>: one free body per part
    /// at its place in the standing pose, held to the part it hangs from by a <see cref="LimbJoint"/>, the hip
    /// ("Hips") first. The limp copy and the non-player characters are both made by it. The parts share the
    /// collision group of the <see cref="JointedBody"/> on an ancestor.
    /// </summary>
    public static RagdollParts BuildRagdoll(SceneObject armature, FigureLook look)
    {
        var pelvis = Part(armature, "Hips", HipCentre, PelvisMass);
        pelvis.AddComponent<BoxCollider>().Size = PelvisSize;
        DressPelvis(pelvis, Vector3.Zero, look);

        var torso = Part(armature, "Spine", TorsoCentre, TorsoMass);
        torso.AddComponent<BoxCollider>().Size = TorsoSize;
        DressTorso(torso, Vector3.Zero, look);
        Ball(torso, pelvis, Waist, Vector3.UnitY, cone: 30f, twist: 30f);

        var head = Part(armature, "Head", HeadCentre, HeadMass);
        head.AddComponent<SphereCollider>().Radius = HeadRadius;
        DressHead(head, Vector3.Zero, look);
        Ball(head, torso, Neck, Vector3.UnitY, cone: 40f, twist: 45f);

        var parts = new RagdollParts { Pelvis = pelvis, Torso = torso, Head = head };
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            string n = side == 0 ? "L" : "R";
            var shoulder = new Vector3(s * ShoulderX, ShoulderY, 0f);
            var upperArm = Part(armature, "UpperArm" + n, new Vector3(s * ShoulderX, UpperArmCentreY, 0f), UpperArmMass);
            Limb(upperArm, UpperArmRadius, UpperArmLength);
            DressUpperArm(upperArm, Vector3.Zero, look);
            Ball(upperArm, torso, shoulder, -Vector3.UnitY, cone: 85f, twist: 40f);

            var lowerArm = Part(armature, "LowerArm" + n, new Vector3(s * ShoulderX, LowerArmCentreY, 0f), LowerArmMass);
            Limb(lowerArm, LowerArmRadius, LowerArmLength);
            DressLowerArm(lowerArm, Vector3.Zero, look);
            // Elbows bend forwards only.
            Hinge(lowerArm, upperArm, new Vector3(s * ShoulderX, ElbowY, 0f), Vector3.UnitX, -140f, 2f);

            var hip = new Vector3(s * HipX, HipY, 0f);
            var upperLeg = Part(armature, "UpperLeg" + n, new Vector3(s * HipX, UpperLegCentreY, 0f), UpperLegMass);
            Limb(upperLeg, UpperLegRadius, UpperLegLength);
            DressUpperLeg(upperLeg, Vector3.Zero, look);
            Ball(upperLeg, pelvis, hip, -Vector3.UnitY, cone: 75f, twist: 20f);

            var lowerCentre = new Vector3(s * HipX, LowerLegCentreY, 0f);
            var lowerLeg = Part(armature, "LowerLeg" + n, lowerCentre, LowerLegMass);
            Limb(lowerLeg, LowerLegRadius, LowerLegLength);
            var foot = FootCentre(s * HipX);
            DressLowerLeg(lowerLeg, Vector3.Zero, foot - lowerCentre, look);
            // The shoe is solid too, so feet stay on top of the floor.
            var sole = Models.Group(lowerLeg, "Sole", foot - lowerCentre);
            sole.AddComponent<BoxCollider>().Size = FootSize;
            // Knees bend backwards only, and not flat: a shin folded against its thigh hides in it, and the body
            // lying there looks as if it had no legs.
            Hinge(lowerLeg, upperLeg, new Vector3(s * HipX, KneeY, 0f), Vector3.UnitX, -2f, MaxKneeBend);

            parts.UpperArm[side] = upperArm;
            parts.LowerArm[side] = lowerArm;
            parts.UpperLeg[side] = upperLeg;
            parts.LowerLeg[side] = lowerLeg;
        }
        return parts;
    }

    static SceneObject Part(SceneObject armature, string name, Vector3 centre, float mass)
    {
        var o = Models.Group(armature, name, centre);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        // A little air drag and a fair amount of turning drag settle the body quickly without making the fall look slow.
        rb.Drag = LimpBody.LinearDrag;
        rb.AngularDrag = LimpBody.AngularDrag;
        // Limbs are thin and a thrown body is fast: without this an arm would sink into the floor on impact.
        rb.ContinuousCollision = true;
        return o;
    }

    /// <summary>A limb's solid: a square beam inside its rounded look. A round limb would roll to and fro on the floor
    /// for a long while after the body has fallen; a beam lies still.</summary>
    static void Limb(SceneObject part, float radius, float length)
    {
        float side = 2f * radius * 0.9f;
        part.AddComponent<BoxCollider>().Size = new Vector3(side, length - radius, side);
    }

    /// <summary>Joins <paramref name="part"/> to <paramref name="parent"/> with a ball joint at <paramref name="at"/> (standing-pose coordinates).</summary>
    static void Ball(SceneObject part, SceneObject parent, Vector3 at, Vector3 axis, float cone, float twist)
    {
        var j = part.AddComponent<LimbJoint>();
        j.connectedBody = parent.GetComponent<RigidBody>();
        j.anchor = at - part.LocalPosition;
        j.connectedAnchor = at - parent.LocalPosition;
        j.axis = axis;
        j.coneDegrees = cone;
        j.twistDegrees = twist;
    }

    /// <summary>Joins <paramref name="part"/> to <paramref name="parent"/> with a hinge about <paramref name="axis"/>.</summary>
    static void Hinge(SceneObject part, SceneObject parent, Vector3 at, Vector3 axis, float min, float max)
    {
        var j = part.AddComponent<LimbJoint>();
        j.connectedBody = parent.GetComponent<RigidBody>();
        j.anchor = at - part.LocalPosition;
        j.connectedAnchor = at - parent.LocalPosition;
        j.axis = axis;
        j.hinge = true;
        j.minDegrees = min;
        j.maxDegrees = max;
    }
}

/// <summary>The colours one figure is dressed in.</summary>
public sealed record FigureLook(Color Shirt, Color ShirtTrim, Color Trousers, Color Shoes, Color Skin, Color Hair);

/// <summary>The parts of one jointed body as <see cref="PlayerFigure.BuildRagdoll"/> made them; index 0 is the left side.</summary>
public sealed class RagdollParts
{
    public SceneObject Pelvis = null!, Torso = null!, Head = null!;
    public readonly SceneObject[] UpperArm = new SceneObject[2], LowerArm = new SceneObject[2];
    public readonly SceneObject[] UpperLeg = new SceneObject[2], LowerLeg = new SceneObject[2];
}
