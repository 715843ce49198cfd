using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Animation;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.Bike;

/// <summary>The grips and pegs the rider's hands and feet are pinned to.</summary>
public sealed class IKPointsClass
{
    public Transform? RightHand;
    public Transform? LeftHand;
    public Transform? RightFoot;
    public Transform? LeftFoot;
}

/// <summary>
/// The rider: feeds his animator from the bike, pins hands and feet with IK, decides when he
/// falls off, turns him into a rag doll when he does, and puts him back on the upright bike once
/// he has lain still for a second, or after <see cref="RestTime"/> at the latest.
/// </summary>
public sealed class BikeAnimation : Behaviour, IAnimatorIKHandler
{
    public bool IKActive = true;

    /// <summary>Longest time the rider lies before being put back.</summary>
    public float RestTime = 5f;

    public IKPointsClass IKPoints = new();

    /// <summary>The bike (carries the controller and its rigid body).</summary>
    public Transform? SelfBike;

    /// <summary>The rider model: carries the animator; its children carry the rag doll.</summary>
    public Transform? Player;

    /// <summary>The rag doll's pelvis: the camera's target during a crash.</summary>
    public Transform? Pelvis;

    public Rigidbody? PelvisRigidbody;
    public AudioSource? CrashSound;

    public Animator? SelfAnimator;
    public Rigidbody? BikeRigidbody;
    public BikeControl? BikeScript;
    public Vector3 SelfPosition;
    public Quaternion SelfRotation = Quaternion.Identity;

    /// <summary>Time left before the rider is put back (0 when not crashed).</summary>
    public float Timer;

    /// <summary>Sent as "right".</summary>
    public float Steer;

    /// <summary>Signed speed sent as "speed": negative when rolling backwards in reverse.</summary>
    public float Speed;

    /// <summary>Grace time of the "grounded" flag.</summary>
    public float GroundedTime;

    public bool Grounded;
    public float CrashSpeed;
    public int FramesSinceCrash;
    public bool IsEvaluatingCrash;
    public Vector3 CrashVelocity;
    public Vector3 CrashAngVelocity;

    /// <summary>How long the pelvis has been nearly still.</summary>
    public float StillTimer;

    /// <summary>Marked as drowned by the vehicle manager.</summary>
    public bool ytanyl;

    private Rigidbody[] ragdollBodies = [];
    private Collider[] ragdollColliders = [];

    protected override void Start()
    {
        BikeScript = SelfBike?.GetComponent<BikeControl>();
        SelfAnimator = Player?.GetComponent<Animator>();
        if (Player is not null)
        {
            SelfPosition = Player.LocalPosition;
            SelfRotation = Player.LocalRotation;
            ragdollBodies = Player.GetComponentsInChildren<Rigidbody>(true);
            ragdollColliders = Player.GetComponentsInChildren<Collider>(true);
        }
        SelfAnimator?.AddIKHandler(this);
        // The rider starts seated: a live rag doll under an animated figure would fall apart at once.
        DisableRagdoll(false);
        BikeRigidbody = SelfBike?.GetComponent<Rigidbody>();
        if (BikeScript is null || SelfAnimator is null)
        {
            Log.Error($"Rider \"{Name}\" has no bike controller or no animator");
        }
    }

    /// <summary>Rag doll on (dynamic bodies, colliders on) or off (kinematic, colliders off).</summary>
    public void DisableRagdoll(bool Active)
    {
        for (var i = 0; i < ragdollBodies.Length; i++)
        {
            ragdollBodies[i].MaxDepenetrationVelocity = 1f;
            ragdollBodies[i].IsKinematic = !Active;
        }
        for (var i = 0; i < ragdollColliders.Length; i++)
        {
            ragdollColliders[i].Enabled = Active;
        }
    }

    /// <summary>A new contact of the bike's body; <paramref name="TerrainCollision"/> is true for sand.</summary>
    public void OnBikeCrash(bool TerrainCollision, Collider? CollisionData)
    {
        if (BikeRigidbody is not null)
        {
            CrashVelocity = BikeRigidbody.Velocity;
            CrashAngVelocity = BikeRigidbody.AngularVelocity;
        }
        if (SelfBike is not null && BikeControl.IsTippedOver(SelfBike.LocalEulerAngles))
        {
            DoCrash();
            return;
        }
        if (!TerrainCollision && BikeScript is not null && BikeScript.Speed >= 20f)
        {
            IsEvaluatingCrash = true;
            CrashSpeed = Speed;
            FramesSinceCrash = 0;
        }
    }

    protected override void FixedUpdate() => WatchCrash();

    /// <summary>Four steps after a contact: a speed change of a quarter of the contact speed (at least 10) is a crash.</summary>
    internal void WatchCrash()
    {
        if (!IsEvaluatingCrash)
        {
            return;
        }
        var threshold = MathF.Max(CrashSpeed / 40f * 10f, 10f);
        var change = MathF.Abs(CrashSpeed - Speed);
        if (FramesSinceCrash <= 2)
        {
            if (change >= threshold)
            {
                DoCrash();
                EndWatch();
            }
            else
            {
                FramesSinceCrash++;
            }
            return;
        }
        if (change >= threshold)
        {
            DoCrash();
        }
        EndWatch();
    }

    private void EndWatch()
    {
        IsEvaluatingCrash = false;
        FramesSinceCrash = 1;
    }

    /// <summary>The rider falls: detached, rag doll on, animator off, the camera on his pelvis.</summary>
    public void DoCrash()
    {
        if (BikeScript is null || BikeScript.Crashed)
        {
            return;
        }
        if (Player is not null && Player.Parent is not null)
        {
            CrashSound?.Play();
            Player.SetParent(null, true);
        }
        DisableRagdoll(true);
        if (SelfAnimator is not null)
        {
            SelfAnimator.Enabled = false;
        }
        BikeScript.Crashed = true;
        StillTimer = 0f;
        Timer = RestTime;
        if (CrashVelocity != Vector3.Zero)
        {
            if (BikeRigidbody is not null)
            {
                BikeRigidbody.Velocity = CrashVelocity;
                BikeRigidbody.AngularVelocity = CrashAngVelocity;
                BikeRigidbody.AddExplosionForce(1000f, BikeRigidbody.Position - new Vector3(0f, 2f, 0f), 100f);
            }
            if (PelvisRigidbody is not null)
            {
                PelvisRigidbody.Velocity = CrashVelocity;
                PelvisRigidbody.AngularVelocity = CrashAngVelocity;
            }
            CrashVelocity = Vector3.Zero;
            CrashAngVelocity = Vector3.Zero;
        }
        var cam = LevelLinks.Vehicles?.Camera;
        if (cam is not null && Pelvis is not null)
        {
            cam.target = Pelvis;
        }
    }

    /// <summary>The rider is put back on the bike; a crashed bike is stood upright where it lies.</summary>
    public void Respawn()
    {
        if (SelfAnimator is null)
        {
            return;
        }
        SelfAnimator.Enabled = true;
        DisableRagdoll(false);
        Timer = 0f;
        StillTimer = 0f;
        var seat = BikeScript?.BikeSettings.MainBody;
        if (Player is not null && seat is not null)
        {
            Player.SetParent(seat, false);
            Player.SetLocalPositionAndRotation(SelfPosition, SelfRotation);
        }
        if (BikeScript is null || !BikeScript.Crashed)
        {
            return;
        }
        var upright = Rotation3D.Euler(0f, Transform.EulerAngles.Y, 0f);
        if (BikeRigidbody is not null)
        {
            BikeRigidbody.Rotation = upright;
            BikeRigidbody.AngularVelocity = Vector3.Zero;
        }
        BikeScript.Transform.Rotation = upright;
        BikeScript.Crashed = false;
        var owner = LevelLinks.Vehicles;
        var active = owner?.GetActiveVehicle();
        if (owner?.Camera is not null && active is not null)
        {
            owner.Camera.target = active.Transform;
        }
    }

    public void ResetRiderImmediately() => Respawn();

    public void MarkDrowned() => ytanyl = true;

    public void ClearDrowned() => ytanyl = false;

    protected override void OnAfterAnimation()
    {
        if (BikeScript is null || SelfAnimator is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (Timer > 0f)
        {
            Timer -= dt;
            var pelvisSpeed = PelvisRigidbody?.Velocity.Length() ?? 0f;
            StillTimer = pelvisSpeed <= 2f ? StillTimer + dt : 0f;
            if (Timer <= 0f || StillTimer >= 1f)
            {
                Respawn();
            }
        }
        if (!SelfAnimator.Enabled)
        {
            return;
        }
        var bike = BikeScript;
        Steer = bike.Speed > 50f && Grounded ? bike.Steer : GameMath.MoveTowards(Steer, 0f, dt * 10f);
        if (bike.Grounded)
        {
            GroundedTime = 2f;
            Grounded = true;
        }
        else
        {
            GroundedTime = GameMath.MoveTowards(GroundedTime, 0f, dt * 10f);
            if (GroundedTime <= 0f)
            {
                Grounded = false;
            }
        }
        Speed = bike.CurrentGear <= 0 && bike.Backwards ? -bike.Speed : bike.Speed;
        SelfAnimator.SetFloat("speed", Speed);
        SelfAnimator.SetFloat("right", Steer);
        SelfAnimator.SetBool("grounded", Grounded);
        SelfAnimator.SetFloat("wheelie", InputManager.Instance?.GetWheelie() ?? 0f);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var animator = SelfAnimator;
        if (animator is null || !animator.Enabled)
        {
            return;
        }
        if (!IKActive)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        for (var g = AvatarIKGoal.LeftFoot; g <= AvatarIKGoal.RightHand; g++)
        {
            animator.SetIKPositionWeight(g, 1f);
            animator.SetIKRotationWeight(g, 1f);
        }
        SetGoal(animator, AvatarIKGoal.LeftHand, IKPoints.LeftHand);
        if (Speed <= -1f)
        {
            return;
        }
        SetGoal(animator, AvatarIKGoal.RightHand, IKPoints.RightHand);
        SetGoal(animator, AvatarIKGoal.RightFoot, IKPoints.RightFoot);
        if (BikeScript is not null && BikeScript.Speed > 30f)
        {
            SetGoal(animator, AvatarIKGoal.LeftFoot, IKPoints.LeftFoot);
        }
    }

    private static void SetGoal(Animator animator, AvatarIKGoal goal, Transform? point)
    {
        if (point is null)
        {
            return;
        }
        animator.SetIKPosition(goal, point.Position);
        animator.SetIKRotation(goal, point.Rotation);
    }
}
