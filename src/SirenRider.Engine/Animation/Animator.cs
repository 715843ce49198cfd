using System.Numerics;

namespace SirenRider.Engine.Animation;

/// <summary>The four limbs whose end can be pinned to a goal by inverse kinematics.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>The bones of a humanoid figure the animator poses.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Poses a figure's bones from the animator's parameters, once a frame.</summary>
public interface IAnimatorController
{
    void Evaluate(Animator animator, float deltaTime);
}

/// <summary>Called in the inverse-kinematics pass so a component can place the limb goals.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// A humanoid animator: float and bool parameters that its controller turns into a pose, and
/// IK goals (position, rotation, weights) for hands and feet that a two-bone solver reaches after
/// the after-animation calls. Goals and weights last one pass: they start each pass at the
/// animated pose with weight 0, so a goal that is not set leaves its limb as animated.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int GoalCount = 4;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Transform?[] bones = new Transform?[(int)HumanBone.RightFoot + 1];
    private readonly List<IAnimatorIKHandler> ikHandlers = [];
    private IKGoalState[] goals = new IKGoalState[GoalCount];

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    /// <summary>What poses the bones; null leaves them as they are.</summary>
    public IAnimatorController? Controller { get; set; }

    /// <summary>Whether the IK pass runs for this animator.</summary>
    public bool IKPass { get; set; } = true;

    public void SetBone(HumanBone bone, Transform? transform) => bones[(int)bone] = transform;

    public Transform? GetBoneTransform(HumanBone bone) => bones[(int)bone];

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void AddIKHandler(IAnimatorIKHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!ikHandlers.Contains(handler))
        {
            ikHandlers.Add(handler);
        }
    }

    public void RemoveIKHandler(IAnimatorIKHandler handler) => ikHandlers.Remove(handler);

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].Position = position;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) =>
        goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) =>
        goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    protected internal override void OnEnable()
    {
        EngineLoop.AddSystem(AnimationSystem.Instance);
        AnimationSystem.Instance.Add(this);
    }

    protected internal override void OnDisable() => AnimationSystem.Instance.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        goals = new IKGoalState[GoalCount];
    }

    internal void Evaluate(float deltaTime) => Controller?.Evaluate(this, deltaTime);

    internal void RunIKPass()
    {
        if (!IKPass)
        {
            return;
        }
        for (var g = 0; g < GoalCount; g++)
        {
            var end = bones[(int)EndBone((AvatarIKGoal)g)];
            goals[g] = new IKGoalState
            {
                Position = end?.Position ?? Vector3.Zero,
                Rotation = end?.Rotation ?? Quaternion.Identity,
            };
        }
        for (var i = 0; i < ikHandlers.Count; i++)
        {
            try
            {
                ikHandlers[i].OnAnimatorIK(0);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"IK handler on \"{Name}\" failed");
            }
        }
        for (var g = 0; g < GoalCount; g++)
        {
            var goal = (AvatarIKGoal)g;
            ref var state = ref goals[g];
            var upper = bones[(int)UpperBone(goal)];
            var mid = bones[(int)MidBone(goal)];
            var end = bones[(int)EndBone(goal)];
            if (upper is null || mid is null || end is null)
            {
                continue;
            }
            if (state.PositionWeight > 0f)
            {
                var target = Vector3.Lerp(end.Position, state.Position, state.PositionWeight);
                TwoBoneIK.Solve(upper, mid, end, target);
            }
            if (state.RotationWeight > 0f)
            {
                end.Rotation = Quaternion.Slerp(end.Rotation, state.Rotation, state.RotationWeight);
            }
        }
    }

    private static HumanBone UpperBone(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftUpperLeg,
        AvatarIKGoal.RightFoot => HumanBone.RightUpperLeg,
        AvatarIKGoal.LeftHand => HumanBone.LeftUpperArm,
        _ => HumanBone.RightUpperArm,
    };

    private static HumanBone MidBone(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftLowerLeg,
        AvatarIKGoal.RightFoot => HumanBone.RightLowerLeg,
        AvatarIKGoal.LeftHand => HumanBone.LeftLowerArm,
        _ => HumanBone.RightLowerArm,
    };

    private static HumanBone EndBone(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftFoot,
        AvatarIKGoal.RightFoot => HumanBone.RightFoot,
        AvatarIKGoal.LeftHand => HumanBone.LeftHand,
        _ => HumanBone.RightHand,
    };
}

/// <summary>Evaluates every enabled animator, then runs their IK passes, at the loop's animation points.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    public static readonly AnimationSystem Instance = new();

    private readonly List<Animator> animators = [];

    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    public void Animate(float deltaTime)
    {
        for (var i = 0; i < animators.Count; i++)
        {
            try
            {
                animators[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Animator on \"{animators[i].Name}\" failed");
            }
        }
    }

    public void SolveIK()
    {
        // An IK handler may switch an animator off (a crash): walk a stable count from the end.
        for (var i = animators.Count - 1; i >= 0; i--)
        {
            if (i < animators.Count)
            {
                animators[i].RunIKPass();
            }
        }
    }

    public void Reset() => animators.Clear();
}
