/*
 * Builds a runner from coloured primitives and gives it the clips that move it. Make wraps a look
 * in a template whose delegate runs Build, which lays out the joints, hangs limbs, hair and hat on
 * them, then adds an Animator with three clips. The clips find joints by path, such as
 * Body/Hips/LegL, so a pivot renamed or given another parent in Build must change in Idle, Run and
 * Die too. The three clips drive the same seven targets: the body's position and rotation, and the
 * rotation of both arms, both legs and the neck.
 */
using System.Numerics;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Templates.Shapes;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>
/// The blocky runner: a body of boxes hung from hip and shoulder joints so the limbs swing.
/// Its animator has "Idle" (the menus), "Run02" (a looping stride) and "Die01" (falls over).
/// The model's feet are at its origin and it faces +z. A look picks the colours, the build (the
/// body's scale: wide, tall, small), the hair and the hat, so runners tell apart at a glance.
/// </summary>
public static class RunnerModel
{
    /// <summary>
    /// BuildHair has a case for each value; one added here without a case there builds no hair and
    /// raises no error.
    /// </summary>
    public enum HairStyle { Short, Long, Mohawk, Bun, Spiky, Bald }

    /// <summary>
    /// None has no case in BuildHat and so adds no parts, as would a new value without one.
    /// </summary>
    public enum HatKind { None, Band, Cap, Beanie, TopHat, Helmet, Crown }

    public sealed record Look(string Name, Rgba Shirt, Rgba Shorts, Rgba Skin, Rgba Hair, Rgba Shoes)
    {
        /// <summary>Scale of the whole body: x width, y height, z depth.</summary>
        public Vector3 Build { get; init; } = Vector3.One;
        public HairStyle Cut { get; init; } = HairStyle.Short;
        public HatKind Hat { get; init; } = HatKind.Band;
        /// <summary>The hat's colour; the shirt's, darker, when not given.</summary>
        public Rgba? HatColor { get; init; }
    }

    public static readonly Look Default = new("Runner", Palette.Shirt, Palette.Shorts, Palette.Skin, Palette.Hair, Palette.Shoes);

    public static Template Make(Look look) => new(look.Name, root => Build(root, look));

    private static void Build(SceneObject root, Look look)
    {
        var body = Pivot(root, "Body", Vector3.Zero);
        // Scaling this joint stretches the joints and boxes below it together, about the feet at y
        // 0: a height of 1.2 lifts the hips from 0.92 to 1.104 and leaves the shoes on the ground.
        // The clips drive the body's position and rotation but not its scale.
        body.Transform.LocalScale = look.Build;
        // The hip height equals the leg's length: the shoe's centre lies 0.86 down and half its
        // height is 0.06, so its underside is 0.92 below the joint, at the ground.
        var hips = Pivot(body, "Hips", new Vector3(0, 0.92f, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Pivot(hips, side < 0 ? "LegL" : "LegR", new Vector3(side * 0.13f, 0, 0));
            Box(leg, "Thigh", new Vector3(0, -0.22f, 0), new Vector3(0.2f, 0.46f, 0.22f), look.Shorts);
            Box(leg, "Shin", new Vector3(0, -0.62f, 0), new Vector3(0.17f, 0.42f, 0.18f), look.Skin);
            Box(leg, "Shoe", new Vector3(0, -0.86f, 0.05f), new Vector3(0.2f, 0.12f, 0.32f), look.Shoes);
            Box(leg, "Sole", new Vector3(0, -0.91f, 0.05f), new Vector3(0.21f, 0.03f, 0.33f), Palette.ShoeSole);
        }
        var torso = Box(body, "Torso", new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.6f, 0.28f), look.Shirt);
        // The torso's front face is at z 0.14, half its depth of 0.28. Stripe and number are 0.01
        // thick and centred at 0.145, so they lie on that face instead of inside it.
        Box(body, "Stripe", new Vector3(0, 1.26f, 0.145f), new Vector3(0.5f, 0.1f, 0.01f), Rgba.White);
        Box(body, "Number", new Vector3(0, 1.12f, 0.145f), new Vector3(0.16f, 0.16f, 0.01f), Rgba.White);
        // Hair, eyes and hat hang from this joint, so a nod in a clip carries them with the head.
        // Their positions count from the neck: the head box spans y 0 to 0.34.
        var head = Pivot(body, "Neck", new Vector3(0, 1.55f, 0));
        Box(head, "Head", new Vector3(0, 0.17f, 0), new Vector3(0.34f, 0.34f, 0.32f), look.Skin);
        BuildHair(head, look);
        for (int side = -1; side <= 1; side += 2)
            Box(head, side < 0 ? "EyeL" : "EyeR", new Vector3(side * 0.08f, 0.19f, 0.162f), new Vector3(0.05f, 0.06f, 0.01f), Palette.Ink);
        BuildHat(head, look);
        for (int side = -1; side <= 1; side += 2)
        {
            // The pivot sits at the shoulder with the arm's boxes below it, so a rotation swings
            // the whole arm from its top instead of spinning it about its middle.
            var arm = Pivot(body, side < 0 ? "ArmL" : "ArmR", new Vector3(side * 0.32f, 1.47f, 0));
            Box(arm, "Sleeve", new Vector3(0, -0.1f, 0), new Vector3(0.15f, 0.22f, 0.17f), look.Shirt);
            Box(arm, "Forearm", new Vector3(0, -0.34f, 0), new Vector3(0.12f, 0.3f, 0.13f), look.Skin);
            Box(arm, "Hand", new Vector3(0, -0.52f, 0), new Vector3(0.13f, 0.1f, 0.14f), look.Skin);
        }
        _ = torso;

        var animator = root.Add(new Animator { DefaultState = "Idle" });
        // Die leaves Loop unset, unlike the other two, and opens with the body at the 10 degree
        // lean that Run holds, so a fall picks up from the stride's tilt.
        animator.AddState(Idle()).AddState(Run()).AddState(Die());
    }

    private static void BuildHair(SceneObject head, Look look)
    {
        var c = look.Hair;
        switch (look.Cut)
        {
            case HairStyle.Short:
                Box(head, "Hair", new Vector3(0, 0.33f, -0.02f), new Vector3(0.36f, 0.1f, 0.35f), c);
                Box(head, "Fringe", new Vector3(0, 0.28f, 0.15f), new Vector3(0.36f, 0.06f, 0.06f), c);
                break;
            case HairStyle.Long:
                Box(head, "Hair", new Vector3(0, 0.33f, -0.02f), new Vector3(0.38f, 0.1f, 0.36f), c);
                Box(head, "Fringe", new Vector3(0, 0.29f, 0.15f), new Vector3(0.38f, 0.07f, 0.06f), c);
                Box(head, "Back", new Vector3(0, 0.05f, -0.17f), new Vector3(0.38f, 0.5f, 0.06f), c);
                for (int side = -1; side <= 1; side += 2)
                    Box(head, side < 0 ? "SideL" : "SideR", new Vector3(side * 0.185f, 0.12f, -0.04f), new Vector3(0.04f, 0.34f, 0.26f), c);
                break;
            case HairStyle.Mohawk:
                Box(head, "Crest", new Vector3(0, 0.4f, -0.02f), new Vector3(0.09f, 0.2f, 0.36f), c);
                break;
            case HairStyle.Bun:
                Box(head, "Hair", new Vector3(0, 0.33f, -0.02f), new Vector3(0.36f, 0.08f, 0.35f), c);
                Part(head, "Bun", Shape.Sphere, new Vector3(0, 0.42f, -0.12f), new Vector3(0.2f, 0.2f, 0.2f), c);
                break;
            case HairStyle.Spiky:
                Box(head, "Hair", new Vector3(0, 0.33f, -0.02f), new Vector3(0.36f, 0.08f, 0.35f), c);
                for (int n = 0; n < 5; n++)
                {
                    // Five cones 0.07 apart run from x -0.14 to 0.14; the odd ones sit 0.08
                    // further back, at z -0.06 against 0.02, which makes a zigzag row.
                    float x = -0.14f + n * 0.07f;
                    Part(head, "Spike" + n, Shape.Cone, new Vector3(x, 0.44f, 0.02f - (n % 2) * 0.08f), new Vector3(0.09f, 0.16f, 0.09f), c);
                }
                break;
            case HairStyle.Bald:
                break;
        }
    }

    /// <summary>
    /// The hat is added over the hair, not in place of it, so sizes decide what shows: the cap is
    /// 0.38 wide and spans y 0.31 to 0.43, which covers the top of short hair, 0.36 wide and ending
    /// at 0.38.
    /// </summary>
    private static void BuildHat(SceneObject head, Look look)
    {
        // Without a colour of its own the hat follows the shirt. Pom, ribbon and visor use fixed
        // colours instead.
        var c = look.HatColor ?? look.Shirt.Shade(0.3f);
        switch (look.Hat)
        {
            case HatKind.Band:
                Box(head, "Band", new Vector3(0, 0.25f, 0), new Vector3(0.37f, 0.05f, 0.34f), c);
                break;
            case HatKind.Cap:
                Box(head, "Cap", new Vector3(0, 0.37f, -0.01f), new Vector3(0.38f, 0.12f, 0.36f), c);
                Box(head, "Brim", new Vector3(0, 0.32f, 0.22f), new Vector3(0.34f, 0.03f, 0.16f), c.Shade(0.2f));
                break;
            case HatKind.Beanie:
                Box(head, "Beanie", new Vector3(0, 0.39f, -0.01f), new Vector3(0.38f, 0.18f, 0.36f), c);
                Box(head, "Cuff", new Vector3(0, 0.3f, -0.01f), new Vector3(0.39f, 0.06f, 0.37f), c.Shade(0.25f));
                Part(head, "Pom", Shape.Sphere, new Vector3(0, 0.52f, -0.01f), new Vector3(0.12f, 0.12f, 0.12f), Rgba.White);
                break;
            case HatKind.TopHat:
                Part(head, "Rim", Shape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.03f, 0.5f), c);
                Part(head, "Crown", Shape.Cylinder, new Vector3(0, 0.52f, 0), new Vector3(0.3f, 0.34f, 0.3f), c);
                Part(head, "Ribbon", Shape.Cylinder, new Vector3(0, 0.39f, 0), new Vector3(0.31f, 0.06f, 0.31f), Palette.Bad);
                break;
            case HatKind.Helmet:
                Part(head, "Helmet", Shape.Sphere, new Vector3(0, 0.27f, -0.01f), new Vector3(0.44f, 0.36f, 0.44f), c);
                Box(head, "Visor", new Vector3(0, 0.23f, 0.2f), new Vector3(0.3f, 0.07f, 0.04f), Palette.Ink);
                break;
            case HatKind.Crown:
                Box(head, "Crown", new Vector3(0, 0.38f, 0), new Vector3(0.34f, 0.08f, 0.32f), c);
                for (int n = 0; n < 3; n++)
                    Part(head, "Point" + n, Shape.Cone, new Vector3(-0.11f + n * 0.11f, 0.47f, 0.15f), new Vector3(0.08f, 0.12f, 0.05f), c);
                break;
        }
    }

    /// <summary>
    /// Shortens the key lists: time in seconds, then x, y and z, with those left out being zero.
    /// K(0.125f, 0, 0.09f) in a position track is a lift of 0.09 at 0.125 s; K(0, 10) in a rotation
    /// track is 10 degrees about x at the start.
    /// </summary>
    private static Key<Vector3> K(float t, float x, float y = 0, float z = 0, Ease e = Ease.InOutQuad) => new(t, new Vector3(x, y, z), e);

    /// <summary>
    /// Moving tracks end on the value they start with, so the loop closes without a jump. The
    /// single zero keys give the legs and the body's tilt an upright value, since Run and Die turn
    /// those joints too.
    /// </summary>
    private static AnimationClip Idle() => new("Idle", 2.4f,
        new Track("Body", TrackProperty.LocalPosition, K(0, 0), K(1.2f, 0, 0.02f), K(2.4f, 0)),
        new Track("Body/ArmL", TrackProperty.LocalRotation, K(0, 0, 0, -6), K(1.2f, 4, 0, -8), K(2.4f, 0, 0, -6)),
        new Track("Body/ArmR", TrackProperty.LocalRotation, K(0, 0, 0, 6), K(1.2f, 4, 0, 8), K(2.4f, 0, 0, 6)),
        new Track("Body/Hips/LegL", TrackProperty.LocalRotation, K(0, 0)),
        new Track("Body/Hips/LegR", TrackProperty.LocalRotation, K(0, 0)),
        new Track("Body/Neck", TrackProperty.LocalRotation, K(0, 0, -8), K(1.2f, -3, 8), K(2.4f, 0, -8)),
        new Track("Body", TrackProperty.LocalRotation, K(0, 0)))
    { Loop = true };

    /// <summary>A stride of two steps in 0.5 s: legs and arms swing opposite, the body bobs twice.</summary>
    private static AnimationClip Run() => new("Run02", 0.5f,
        new Track("Body", TrackProperty.LocalPosition, K(0, 0, 0.02f), K(0.125f, 0, 0.09f), K(0.25f, 0, 0.02f), K(0.375f, 0, 0.09f), K(0.5f, 0, 0.02f)),
        new Track("Body", TrackProperty.LocalRotation, K(0, 10), K(0.5f, 10)),
        new Track("Body/Hips/LegL", TrackProperty.LocalRotation, K(0, -42), K(0.25f, 38), K(0.5f, -42)),
        new Track("Body/Hips/LegR", TrackProperty.LocalRotation, K(0, 38), K(0.25f, -42), K(0.5f, 38)),
        new Track("Body/ArmL", TrackProperty.LocalRotation, K(0, 40, 0, -4), K(0.25f, -45, 0, -4), K(0.5f, 40, 0, -4)),
        new Track("Body/ArmR", TrackProperty.LocalRotation, K(0, -45, 0, 4), K(0.25f, 40, 0, 4), K(0.5f, -45, 0, 4)),
        new Track("Body/Neck", TrackProperty.LocalRotation, K(0, -6), K(0.5f, -6)))
    { Loop = true };

    /// <summary>Knocked flat on the back with the arms thrown out.</summary>
    private static AnimationClip Die() => new("Die01", 0.55f,
        new Track("Body", TrackProperty.LocalRotation, K(0, 10), K(0.45f, -88, 0, 0, Ease.OutBack), K(0.55f, -86)),
        new Track("Body", TrackProperty.LocalPosition, K(0, 0, 0.05f), K(0.45f, 0, 0.18f, -0.6f, Ease.OutQuad)),
        new Track("Body/ArmL", TrackProperty.LocalRotation, K(0, 0, 0, -10), K(0.3f, -20, 0, -110, Ease.OutQuad)),
        new Track("Body/ArmR", TrackProperty.LocalRotation, K(0, 0, 0, 10), K(0.3f, -20, 0, 110, Ease.OutQuad)),
        new Track("Body/Hips/LegL", TrackProperty.LocalRotation, K(0, 0), K(0.4f, -25, 0, -10)),
        new Track("Body/Hips/LegR", TrackProperty.LocalRotation, K(0, 0), K(0.4f, 5, 0, 12)),
        new Track("Body/Neck", TrackProperty.LocalRotation, K(0, 0), K(0.5f, 20)));
}
