/*
 * Each spawn method clones its own template ten times around the pointer, and the icons then move
 * themselves through FollowObject, which reads its target from here.
 */
using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>The reward fly-out: ten icons burst from the pointer and home in on a counter.</summary>
public sealed class RevenueParticles : Behaviour
{
    private Canvas? canvas;
    public Template? template;
    public Template? templateGem;
    public Template? templatePower;
    /// <summary>
    /// FollowObject chooses by its what value: 0 takes this one, 1 takes target2, anything else
    /// target3.
    /// </summary>
    public SceneObject? target;
    public SceneObject? target2;
    public SceneObject? target3;

    public Canvas? Canvas => canvas;

    protected override void OnStart() => canvas = GetComponent<Canvas>();

    public void Spawn() => SpawnTen(template);

    public void SpawnGems() => SpawnTen(templateGem);

    public void SpawnPower() => SpawnTen(templatePower);

    private void SpawnTen(Template? icon)
    {
        if (icon == null) return;
        var pointer = Input.PointerPosition;
        for (int i = 0; i < 10; i++)
        {
            // The clone must sit under this object, since FollowObject looks for this component
            // among its parents.
            var clone = Clone(icon, Object);
            int r = Random.Range(-50, 50);
            clone.Transform.Position = new Vector3(pointer.X + r, pointer.Y, 0);
        }
    }
}
