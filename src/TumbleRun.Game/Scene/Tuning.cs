using System.Numerics;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The numbers that shape a run, each with its one home here: the road builder, the stream,
/// the camera, the traffic and the autoplay all read them. The road climbs at 30°: a tile is 23.09 units long on the slope,
/// 20 along z, so the stream keeps 10 tiles (about 170 units) laid ahead and recycles a tile once
/// it is 40 behind. Building pairs step 9.5 along z: twice that is under one road tile, so a
/// building's own cleanup (one tile behind) never takes a building the stream still holds.
/// </summary>
public static class Tuning
{
    public const float Slope = 30f;
    public static readonly float SlopeTan = MathF.Tan(Slope * MathF.PI / 180f);

    /// <summary>The pose of everything that lies on the road (tiles, the runner, the planter):
    /// tipped back by the slope about x.</summary>
    public static readonly Vector3 TileEuler = new(-Slope, 0, 0);

    /// <summary>The building pairs face the road across it, leaning with the slope.</summary>
    public static readonly Vector3 LeftBuildingEuler = new(0, 90, -Slope);
    public static readonly Vector3 RightBuildingEuler = new(0, -90, Slope);

    public const float TileZ = 20f;
    public static readonly Vector3 TileV = new(0, TileZ * SlopeTan, TileZ);
    public static readonly float TileLength = TileZ / MathF.Cos(Slope * MathF.PI / 180f);

    public const float BuildingStepZ = 9.5f;
    public static readonly Vector3 TileUrbanV = new(0, BuildingStepZ * SlopeTan, BuildingStepZ);

    /// <summary>Where the first building pair's step starts from (y, z) when there is none yet.</summary>
    public static readonly Vector2 BuildingBase = new(-14.29f, -19.24f);

    /// <summary>How far below the road plane (along its normal) the building origins lie: the
    /// first pair's base is <see cref="BuildingBase"/>, and the stream steps parallel to the road.</summary>
    public static readonly float BuildingSink =
        -(BuildingBase.X * MathF.Cos(Slope * MathF.PI / 180f) - BuildingBase.Y * MathF.Sin(Slope * MathF.PI / 180f));

    public const float RoadHalfWidth = 3.6f;
    public const float PavementWidth = 2.6f;
    public const float PavementHeight = 0.18f;

    /// <summary>The centres of the three lanes across the road (x), left to right.</summary>
    public static readonly IReadOnlyList<float> Lanes = new[] { -2f, 0f, 2f };

    public const float RunnerSpeed = 10f;
    public const float FootstepInterval = 0.09f;

    /// <summary>Cars appear 42 ahead of the runner (about two seconds of closing at the start) and
    /// 3 above the road, tilted with it, and one comes every two seconds of game time.</summary>
    public const float SpawnAhead = 42f;
    public static readonly Vector3 SpawnerOffset = new(0, SpawnAhead * SlopeTan + 3f, SpawnAhead);
    public static readonly Vector3 SpawnerEuler = new(-Slope, 0, 0);
    public const float CarInterval = 2f;

    /// <summary>Coins are laid on the road 55 ahead of the runner, where the fog begins.</summary>
    public const float CoinsAhead = 55f;
    public static readonly Vector3 CoinCreatorOffset = new(0, CoinsAhead * SlopeTan, CoinsAhead);

    /// <summary>The camera rides 17 behind and 0.7 above the runner (and starts there, the runner
    /// at the origin), pitched a little down the slope.</summary>
    public static readonly Vector3 RunCameraOffset = new(0, 0.7f, -17f);
    public static readonly Vector3 RunCameraEuler = new(-9f, 0, 0);
    public const float CameraFov = 56f;
}
