/*
 * Adds named children to a scene object: Part gives one a shape, size and colour, Box is Part with
 * the shape fixed, and Pivot adds a bare child.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>Builds the primitives that the models are made of.</summary>
internal static class Shapes
{
    public static SceneObject Part(SceneObject parent, string name, Shape shape, Vector3 position, Vector3 size, Rgba color,
        SurfaceTexture texture = SurfaceTexture.None, Vector2? tiling = null, Vector3? euler = null, float emissive = 0)
    {
        var o = parent.AddChild(name, position);
        // The size is the object's own scale, so anything hung from a part would be stretched with
        // it. Models therefore group their parts under a Pivot, which gets no size here.
        o.Transform.LocalScale = size;
        if (euler is Vector3 e) o.Transform.LocalEulerAngles = e;
        o.Add(new Renderable { Shape = shape, Color = color, Texture = texture, TextureTiling = tiling ?? Vector2.One, Emissive = emissive });
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Rgba color,
        SurfaceTexture texture = SurfaceTexture.None, Vector2? tiling = null) =>
        Part(parent, name, Shape.Box, position, size, color, texture, tiling);

    /// <summary>An empty joint that children hang from (shoulders, hips).</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 position) => parent.AddChild(name, position);
}
