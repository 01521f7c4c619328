using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>
/// On every car: it fails the runner it touches (or blows up against a giant), kicks up dust
/// where it bangs on the road, and removes itself once it is a road tile behind the runner.
/// </summary>
public sealed class CarManager : Behaviour
{
    /// <summary>The hit effect is cloned at this scale.</summary>
    public const float HitEffectScale = 0.35f;

    /// <summary>Metres along the road within which a landing car is heard at all clearly.</summary>
    public const float LandingHeardWithin = 60f;

    public RoadCreator? rc;
    public SceneObject? player;

    private GameHandler? _gh;
    private Player? _runner;

    protected override void OnStart()
    {
        rc = FindWithTag("RoadCreator")?.GetComponent<RoadCreator>();
        player = FindWithTag("Player");
        _gh = player?.GetComponent<GameHandler>();
        _runner = player?.GetComponent<Player>();
    }

    protected override void OnFrame() => Check();

    /// <summary>Gone once strictly more than one road tile behind the runner.</summary>
    public void Check()
    {
        if (rc == null || player == null) return;
        if (rc.FarBehind(Transform.Position, player.Transform.Position, 1)) Destroy(Object);
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Player")
        {
            if (_gh != null && _gh.ciotkaBoost)
            {
                if (_gh.carBoomParticle != null)
                    Clone(_gh.carBoomParticle, Transform.Position, Euler.ToQuaternion(60, 0, 0));
                Audio.Play(SoundTable.CarExplosion);
                Destroy(Object);
            }
            else if (_runner != null && _runner.isAlive)
            {
                _runner.fail();
                _gh?.playerCharacter?.GetComponent<Animator>()?.Play("Die01");
            }
        }

        // The draw is made whatever was hit; a car just destroyed above still gets here.
        int r = Random.Range(0, 10);
        if (r > 3 && other.Tag == "Road" && collision.Contacts.Count > 0)
        {
            HitEffect(collision.Contacts[0]);
            Land();
        }
    }

    /// <summary>The thud of a car coming down on the road with its dust: fainter the further
    /// up the road it is from the runner.</summary>
    private void Land()
    {
        float away = player == null ? 0 : MathF.Abs(Transform.Position.Z - player.Transform.Position.Z);
        float near = Math.Clamp(1f - away / LandingHeardWithin, 0.15f, 1f);
        var cue = SoundTable.CarLanding;
        Audio.Play(cue with { Volume = cue.Volume * near });
    }

    private void HitEffect(ContactPoint contact)
    {
        var effects = _gh?.carHitParticles;
        if (effects == null || effects.Length == 0)
        {
            LogOnce.Write(World, "no car hit effects in the scene: hits on the road show none");
            return;
        }
        var effect = effects[Random.Range(0, effects.Length)];
        var clone = Clone(effect, contact.Point, FromUp(contact.Normal));
        clone.Transform.LocalScale = new Vector3(HitEffectScale);
    }

    /// <summary>The shortest rotation that turns the world's up onto <paramref name="normal"/>.</summary>
    public static Quaternion FromUp(Vector3 normal)
    {
        float len = normal.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return Quaternion.Identity;
        var n = normal / len;
        float dot = n.Y; // up · n
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, n);
        return Quaternion.Normalize(new Quaternion(axis, 1 + dot));
    }
}
