/*
 * Finds 2D areas that overlap on screen and calls the behaviours on both objects for each pair.
 * StepAreas first refreshes every area through UpdateArea, then tests each pair, bounding boxes
 * before polygons, and makes its calls only once the pair list is complete and sorted. Pair, Sort
 * and CallAll are shared with the collider contacts, so areas follow the same order of object ids,
 * then serials.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleRun.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace TumbleRun.Platform.Physics;

// 2D areas: overlapping pairs, found each fixed step, and their stay calls.
public sealed partial class PhysicsWorld
{
    // ---- 2D areas ----

    private void StepAreas()
    {
        int n = _areas.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++) UpdateArea(_areas[i]);
        _areaPairCount = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _areas[i];
            if (a.WorldCount == 0) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _areas[j];
                // Areas on one object never report each other.
                if (b.WorldCount == 0 || a.Object == b.Object) continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) continue;
                if (!Polygons.Overlap(a.WorldPoints, a.WorldCount, b.WorldPoints, b.WorldCount)) continue;
                if (_areaPairCount == _areaPairs.Length) Array.Resize(ref _areaPairs, _areaPairs.Length * 2);
                _areaPairs[_areaPairCount++] = Pair(a, b, a.Serial, b.Serial);
            }
        }
        int m = _areaPairCount;
        if (m == 0) return;
        Sort(_areaPairs, m);
        for (int i = 0; i < m; i++)
        {
            var a = (Area2D)_areaPairs[i].A;
            var b = (Area2D)_areaPairs[i].B;
            _areaPairs[i] = default;
            // Checked again for each pair, because a call made for an earlier pair may have
            // removed or destroyed either side.
            if (a.IsGone || b.IsGone || a.Object.IsDestroyed || b.Object.IsDestroyed) continue;
            _callArea = b;
            CallAll(a.Object, HookKind.Area, _areaCall);
            _callArea = a;
            CallAll(b.Object, HookKind.Area, _areaCall);
            _callArea = null;
        }
        _areaPairCount = 0;
    }

    /// <summary>The area's points in screen space; none while it takes no part.</summary>
    private static void UpdateArea(Area2D area)
    {
        // Zeroed before the early return, so an area that is inactive or has no points is skipped
        // by the pair loop.
        area.WorldCount = 0;
        var o = area.Object;
        var points = area.Points;
        if (area.IsGone || o.IsDestroyed || !o.ActiveInHierarchy || points == null || points.Length == 0) return;
        // The buffer only grows, so it may hold stale points past the end: WorldCount, not the
        // array's length, says how many are valid.
        if (area.WorldPoints.Length < points.Length) area.WorldPoints = new Vector2[points.Length];
        var m = o.Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            var w = Vector3.Transform(new Vector3(points[i], 0f), m);
            var p = new Vector2(w.X, w.Y);
            area.WorldPoints[i] = p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        area.WorldCount = points.Length;
        area.Min = min;
        area.Max = max;
    }
}
