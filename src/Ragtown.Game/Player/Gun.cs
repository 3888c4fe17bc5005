using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Player;

/// <summary>
/// A gun on a prop. <see cref="Fire()"/> is called every frame the fire action runs: a continuous pull waits
/// <see cref="delayBeforeStartingFiring"/>, then a shot leaves at most once per <see cref="fireInterval"/>. A pull
/// made with the bound button (a desktop click or hold) does not wait: its first shot leaves at once, so a click
/// fires; the wait stays for the touch attack button, which also steers the camera. A shot
/// spends the gun's ammunition first and the stored ammunition after it, marks every character near the line of
/// fire, casts a 200-unit bullet ray, pushes and hurts what it hits and kicks the holding hand back. With no
/// ammunition the pull only clicks.
/// </summary>
public class Gun : Component, IPlayerGun
{
    public const float BulletRange = 200f;
    /// <summary>Radius of the sphere, 1 unit above each character's feet, that a shot must pass to mark the character.</summary>
    public const float TargetedRadius = 1f;

    /// <summary>What the guns of one engine share.</summary>
    sealed class Shared
    {
        public int currentGunAmmo;
        public IReadOnlyList<CharacterBase> characters;
    }

    static Shared G => EngineContext.Current.Get<Shared>();

    /// <summary>Ammunition in the gun, shared by every gun of the engine and not kept across scene loads.</summary>
    public static int currentGunAmmo { get => G.currentGunAmmo; set => G.currentGunAmmo = value; }

    /// <summary>
    /// The characters a shot may mark. When unset, a shot looks the characters up in the scene.
    /// </summary>
    public static IReadOnlyList<CharacterBase> Characters { get => G.characters; set => G.characters = value; }

    public float lastFireTime = float.MinValue;
    public float fireInterval = 0.12f;
    public float delayBeforeStartingFiring = 0.1f;
    /// <summary>The muzzle flash (an emissive mesh and a point light), switched on while the gun fires.</summary>
    public SceneObject particles;
    public Transform bulletSpawnPointTransform;
    public float bulletImpactForce = 6000f;
    public float bulletImpactUnpin = 4f;
    public float bulletImpactForceForNormalRigidbodies = 6000f;
    public float bulletDamage = 25f;
    public float recoilForce = 600f;
    public AudioClip fireAudioClip, noAmmoAudioClip;
    public AudioSource audioSource;
    public int startingAmmo = 30;

    public bool particlesActive;
    public bool particlesPlaying;
    public int fireFrame;
    public float startedFiringTime;
    /// <summary>The current pull began with the bound button: no wait before its first shot.</summary>
    public bool pullWithoutWait;

    /// <summary>The holding hand's collision relay, which takes the recoil.</summary>
    public MuscleCollisionRelay PlayerMuscle { get; set; }

    /// <summary>Ammunition left: the gun's own plus the stored.</summary>
    public int CurrentAmmo => (int)Math.Min(int.MaxValue, (long)Math.Max(0, currentGunAmmo) + Math.Max(0, PlayerPersistentInventory.PlayerAmmo));

    /// <summary>Shots that left the muzzle (not empty clicks) since the gun was created.</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Empty clicks since the gun was created.</summary>
    public int EmptyClicks { get; private set; }

    readonly List<CharacterBase> sceneCharacters = new();
    readonly List<CharacterBase> objectCharacters = new(2);

    protected override void OnCreate()
    {
        if (audioSource)
        {
            audioSource.PlayOnAwake = false;
            audioSource.Loop = false;
        }
        currentGunAmmo = startingAmmo;
        if (particles) { particles.SetActive(false); particlesPlaying = false; }
    }

    public void Fire() => Fire(false);

    /// <summary>One frame of a trigger pull; <paramref name="fromButton"/> starts a new pull without the wait.</summary>
    public void Fire(bool fromButton)
    {
        float now = Time.GameTime;
        int frame = Time.FrameCount;
        if (frame - fireFrame >= 2)
        {
            startedFiringTime = now;
            pullWithoutWait = fromButton;
        }
        fireFrame = frame;

        if (!pullWithoutWait && now - startedFiringTime < delayBeforeStartingFiring) return;
        int ammo = CurrentAmmo;
        particlesActive = ammo > 0;
        if (!(now - lastFireTime > fireInterval)) return;
        lastFireTime = now;

        if (ammo < 1)
        {
            EmptyClicks++;
            Play(noAmmoAudioClip);
            return;
        }

        if (currentGunAmmo > 0) currentGunAmmo--;
        else PlayerPersistentInventory.PlayerAmmo--;
        ShotsFired++;
        Play(fireAudioClip);

        var ray = ShotRay;
        MarkCharactersNearLine(ray);
        Shoot(ray);

        if (PlayerMuscle) PlayerMuscle.Hit(0f, -(ray.Direction * recoilForce), PlayerMuscle.Transform.Position);
    }

    /// <summary>The line a shot leaves along: from the muzzle along its forward (the crosshair reads it too).</summary>
    public Ray ShotRay
    {
        get
        {
            var muzzle = bulletSpawnPointTransform ?? Transform;
            return new Ray(muzzle.Position, muzzle.Forward);
        }
    }

    /// <summary>What a bullet can hit: everything but the characters' movement capsules.</summary>
    public static int ShotMask => ~(1 << Layers.CharacterController);

    void Play(AudioClip clip)
    {
        if (audioSource && clip is not null) audioSource.PlayOneShot(clip);
    }

    void MarkCharactersNearLine(Ray ray)
    {
        var list = Characters;
        if (list is null)
        {
            CollectSceneCharacters();
            list = sceneCharacters;
        }
        var up = Vector3.UnitY;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c) continue;
            if (RaySphereIntersect(ray, c.Transform.Position + up, TargetedRadius)) c.TargetedByGun();
        }
        sceneCharacters.Clear();
    }

    void CollectSceneCharacters()
    {
        sceneCharacters.Clear();
        var scene = Scene;
        if (scene is null) return;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o || !o.ActiveInHierarchy) continue;
            objectCharacters.Clear();
            o.GetComponents(objectCharacters);
            for (int k = 0; k < objectCharacters.Count; k++) sceneCharacters.Add(objectCharacters[k]);
        }
        objectCharacters.Clear();
    }

    void Shoot(Ray ray)
    {
        // trigger volumes (pick-up zones, kill volumes) do not stop bullets
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, BulletRange, ShotMask, QueryTriggerInteraction.Ignore)) return;
        var body = hit.RigidBody;
        if (!body) return;
        if (hit.Collider.SceneObject.Layer == Layers.Ragdoll)
        {
            var relay = body.GetComponent<MuscleCollisionRelay>();
            if (relay) relay.Hit(bulletImpactUnpin, ray.Direction * bulletImpactForce, hit.Point);
            var health = body.Transform.Root.SceneObject.GetComponentInChildren<CharacterHealth>();
            if (health) health.TakeDamage(bulletDamage, DamageSource.Gun);
        }
        else
        {
            BreakJoint(body);
            body.AddForceAtPosition(ray.Direction * bulletImpactForceForNormalRigidbodies, hit.Point);
        }
    }

    /// <summary>
    /// An anchored object hit by a bullet comes loose: its joint is removed and it stays dynamic. A held prop's weld
    /// to the hand is not an anchor.
    /// </summary>
    static void BreakJoint(RigidBody body)
    {
        var prop = body.GetComponent<PuppetProp>();
        if (prop && prop.isPickedUp) return;
        // a prop resting kinematic in the level-of-detail grid comes loose for good
        var lod = body.GetComponent<Ragtown.Game.World.DynamicObject>();
        if (lod) lod.BreakJoint();
        var joint = body.GetComponent<Joint>();
        if (!joint) return;
        joint.Enabled = false;
        Destroy(joint);
        if (body.IsKinematic) body.IsKinematic = false;
        body.WakeUp();
    }

    protected override void Update()
    {
        if (particles)
        {
            if (particlesActive && !particlesPlaying) { particles.SetActive(true); particlesPlaying = true; }
            else if (!particlesActive && particlesPlaying) { particles.SetActive(false); particlesPlaying = false; }
        }
        particlesActive = false;
    }

    /// <summary>True when the infinite line through the ray meets the sphere.</summary>
    public static bool RaySphereIntersect(Ray ray, Vector3 spherePos, float sphereRadius)
    {
        var d = ray.Direction;
        var m = ray.Origin - spherePos;
        float a = Vector3.Dot(d, d);
        float b = 2f * Vector3.Dot(m, d);
        float k = Vector3.Dot(m, m) - sphereRadius * sphereRadius;
        return b * b - 4f * a * k >= 0f;
    }
}
