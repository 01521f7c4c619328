using System.Numerics;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Templates.Shapes;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>
/// The cars the spawner throws down the road. Each is built in its own axes with its nose to −z
/// (towards the runner as it comes), its origin at the centre of its one box collider, tagged
/// "Car", with a rigid body and <see cref="CarManager"/>.
/// </summary>
public static class CarTemplates
{
    /// <summary>The measures of a car kind: width, length, body and cabin heights, cabin length and
    /// where along the car the cabin sits (+z is the back), wheel radius, mass.</summary>
    private sealed record Kind(string Name, float Width, float Length, float BodyHeight, float CabinHeight,
        float CabinLength, float CabinZ, float Wheel, float Mass, Rgba Paint);

    private static readonly Kind Hatchback = new("Hatchback", 1.7f, 3.6f, 0.62f, 0.62f, 2.0f, 0.45f, 0.32f, 1.0f, Rgba.Hex(0xE63946));
    private static readonly Kind Van = new("Van", 1.9f, 4.6f, 0.9f, 1.0f, 3.6f, 0.4f, 0.36f, 1.3f, Rgba.Hex(0xF1F3F5));
    private static readonly Kind Taxi = new("Taxi", 1.8f, 4.3f, 0.6f, 0.55f, 2.1f, 0.15f, 0.33f, 1.1f, Rgba.Hex(0xFFC300));
    private static readonly Kind Pickup = new("PickupTruck", 1.9f, 4.9f, 0.72f, 0.7f, 1.6f, -0.75f, 0.38f, 1.2f, Rgba.Hex(0x2A7FD4));

    private static readonly Rgba Glass = Rgba.Hex(0x2B3A55);
    private static readonly Rgba Tyre = Rgba.Hex(0x1E1E24);
    private static readonly Rgba Hub = Rgba.Hex(0xC8CDD4);
    private static readonly Rgba Trim = Rgba.Hex(0x2C2F36);
    private static readonly Rgba HeadLight = Rgba.Hex(0xFFF6D5);
    private static readonly Rgba TailLight = Rgba.Hex(0xFF3B30);

    /// <summary>A hatchback, a van, a taxi and a pickup truck. Pooled: one comes every couple of
    /// seconds and goes once passed, and a reused car starts as a new one would.</summary>
    public static readonly Template[] All =
    {
        new(Hatchback.Name, o => Build(o, Hatchback)) { Pooled = true },
        new(Van.Name, o => Build(o, Van)) { Pooled = true },
        new(Taxi.Name, o => Build(o, Taxi)) { Pooled = true },
        new(Pickup.Name, o => Build(o, Pickup)) { Pooled = true },
    };

    /// <summary>Full height of a kind's collider: wheels, body and cabin.</summary>
    private static float Height(Kind k) => k.Wheel * 0.9f + k.BodyHeight + k.CabinHeight;

    private static void Build(SceneObject root, Kind k)
    {
        root.Tag = "Car";
        float h = Height(k);
        float bottom = -h / 2;
        float bodyY = bottom + k.Wheel * 0.9f + k.BodyHeight / 2;
        float cabinY = bodyY + k.BodyHeight / 2 + k.CabinHeight / 2;
        float w = k.Width, l = k.Length;

        root.Add(new BoxCollider { Size = new Vector3(w, h, l), Friction = 0.45f, Restitution = 0.3f });
        root.Add(new RigidBody { Mass = k.Mass, LinearDamping = 0.05f, AngularDamping = 0.08f });
        root.Add(new CarManager());

        Box(root, "Body", new Vector3(0, bodyY, 0), new Vector3(w, k.BodyHeight, l), k.Paint);
        float cw = w * 0.9f;
        Box(root, "Cabin", new Vector3(0, cabinY, k.CabinZ), new Vector3(cw, k.CabinHeight, k.CabinLength), k.Paint.Shade(0.08f));
        Box(root, "Roof", new Vector3(0, cabinY + k.CabinHeight / 2 + 0.02f, k.CabinZ), new Vector3(cw * 0.96f, 0.05f, k.CabinLength * 0.96f), k.Paint.Shade(-0.12f));

        // Windows: windscreen, back window and one long pane on each side.
        float gh = k.CabinHeight * 0.62f, gy = cabinY + k.CabinHeight * 0.08f;
        Box(root, "Windscreen", new Vector3(0, gy, k.CabinZ - k.CabinLength / 2 - 0.015f), new Vector3(cw * 0.86f, gh, 0.04f), Glass);
        Box(root, "BackWindow", new Vector3(0, gy, k.CabinZ + k.CabinLength / 2 + 0.015f), new Vector3(cw * 0.8f, gh * 0.9f, 0.04f), Glass);
        for (int side = -1; side <= 1; side += 2)
            Box(root, side < 0 ? "WindowL" : "WindowR", new Vector3(side * (cw / 2 + 0.015f), gy, k.CabinZ),
                new Vector3(0.04f, gh, k.CabinLength * 0.82f), Glass);

        // Wheels, with a hub cap on the outside.
        float wy = bottom + k.Wheel;
        float wz = l / 2 - k.Wheel - 0.35f;
        for (int side = -1; side <= 1; side += 2)
            for (int end = -1; end <= 1; end += 2)
            {
                var at = new Vector3(side * (w / 2 - 0.12f), wy, end * wz);
                Part(root, "Wheel", Shape.Cylinder, at, new Vector3(2 * k.Wheel, 0.3f, 2 * k.Wheel), Tyre, euler: new Vector3(0, 0, 90));
                Part(root, "HubCap", Shape.Cylinder, at + new Vector3(side * 0.12f, 0, 0), new Vector3(k.Wheel, 0.08f, k.Wheel), Hub, euler: new Vector3(0, 0, 90));
            }

        // Lamps and bumpers.
        float lampY = bodyY + k.BodyHeight * 0.15f;
        for (int side = -1; side <= 1; side += 2)
        {
            Box(root, "HeadLight", new Vector3(side * (w / 2 - 0.3f), lampY, -l / 2 - 0.01f), new Vector3(0.36f, 0.16f, 0.04f), HeadLight)
                .GetComponent<Renderable>()!.Emissive = 1f;
            Box(root, "TailLight", new Vector3(side * (w / 2 - 0.25f), lampY, l / 2 + 0.01f), new Vector3(0.26f, 0.16f, 0.04f), TailLight)
                .GetComponent<Renderable>()!.Emissive = 0.8f;
        }
        Box(root, "FrontBumper", new Vector3(0, bodyY - k.BodyHeight * 0.38f, -l / 2 - 0.04f), new Vector3(w * 1.02f, 0.16f, 0.1f), Trim);
        Box(root, "RearBumper", new Vector3(0, bodyY - k.BodyHeight * 0.38f, l / 2 + 0.04f), new Vector3(w * 1.02f, 0.16f, 0.1f), Trim);

        float top = cabinY + k.CabinHeight / 2;
        switch (k.Name)
        {
            case "Taxi":
                // A lit sign on the roof and a chequered band along each side.
                Box(root, "TaxiSign", new Vector3(0, top + 0.14f, k.CabinZ), new Vector3(0.7f, 0.24f, 0.3f), Rgba.Hex(0xFFF3B0))
                    .GetComponent<Renderable>()!.Emissive = 0.7f;
                for (int side = -1; side <= 1; side += 2)
                    Box(root, "Checks", new Vector3(side * (w / 2 + 0.012f), bodyY + k.BodyHeight * 0.2f, 0), new Vector3(0.02f, 0.16f, l * 0.7f),
                        Rgba.White, SurfaceTexture.Checker, new Vector2(16, 1));
                break;
            case "Van":
                // A stripe along each side and a roof rack.
                for (int side = -1; side <= 1; side += 2)
                    Box(root, "Stripe", new Vector3(side * (w / 2 + 0.012f), bodyY + k.BodyHeight * 0.1f, 0.2f), new Vector3(0.02f, 0.22f, l * 0.8f), Rgba.Hex(0x2A9D8F));
                Box(root, "Rack", new Vector3(0, top + 0.08f, k.CabinZ + 0.3f), new Vector3(cw * 0.8f, 0.08f, k.CabinLength * 0.6f), Trim);
                break;
            case "PickupTruck":
                // The open bed behind the cab: two side walls and a tailgate.
                float bedZ = (k.CabinZ + k.CabinLength / 2 + l / 2) / 2;
                float bedL = l / 2 - (k.CabinZ + k.CabinLength / 2);
                float wallY = bodyY + k.BodyHeight / 2 + 0.17f;
                for (int side = -1; side <= 1; side += 2)
                    Box(root, "BedWall", new Vector3(side * (w / 2 - 0.06f), wallY, bedZ), new Vector3(0.12f, 0.34f, bedL), k.Paint.Shade(-0.1f));
                Box(root, "Tailgate", new Vector3(0, wallY, l / 2 - 0.06f), new Vector3(w, 0.34f, 0.12f), k.Paint.Shade(-0.1f));
                Box(root, "Bed", new Vector3(0, bodyY + k.BodyHeight / 2 + 0.01f, bedZ), new Vector3(w - 0.24f, 0.02f, bedL), Trim);
                break;
            default:
                // The hatchback: a spoiler over the back window.
                Box(root, "Spoiler", new Vector3(0, top - 0.02f, k.CabinZ + k.CabinLength / 2 + 0.08f), new Vector3(cw * 0.9f, 0.06f, 0.22f), k.Paint.Shade(-0.2f));
                break;
        }
    }
}
