using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// What the frame step reads every frame, with the working values of the arc it steps most,
    /// kept together: the fields of a class are laid out by size, so in a bullet of some 950 bytes
    /// the step's dozen flags and numbers sat on half a dozen cache lines, each a miss per bullet
    /// per frame with thousands of bullets in flight. The fields keep their public names as
    /// properties over this block.
    /// </summary>
#pragma warning disable IDE1006 // the names of the fields the properties stand for
    private struct StepState
    {
        public Node? bullet;
        public TimerSpawnHelp mTimer;
        public string? pathwayIndex;
        public Node? moveTarget;
        public Vector3 StartPoint;
        public Vector3 moveDirection;
        public float delayTimer;
        public float time;
        public float verticalSpeed;
        public float angle;
        public float angleSpeed;
        public float g;
        public int speed;
        public int direction;
        public int transverseSpeed;
        public MotionStep Step;
        public bool isMove;
        public bool isPlayEffect;
        public bool isRotate;
        public bool canTrace;
        public bool isFixedAngle;
    }
#pragma warning restore IDE1006

    private StepState _s = new()
    {
        mTimer = new TimerSpawnHelp(),
        speed = 1,
        direction = 1,
        g = 9.8f,
        Step = MotionStep.Straight,
    };

    /// <summary>The instantiated node; none before a successful build and after <see cref="Dispose"/>.</summary>
    public Node? bullet { get => _s.bullet; set => _s.bullet = value; }

    /// <summary>The bullet's timer list, advanced by its frame step.</summary>
    public TimerSpawnHelp mTimer { get => _s.mTimer; set => _s.mTimer = value; }

    /// <summary>Reference point of the out-of-range report and the curve modes.</summary>
    public Vector3 StartPoint { get => _s.StartPoint; set => _s.StartPoint = value; }

    public int speed { get => _s.speed; set => _s.speed = value; }
    public int direction { get => _s.direction; set => _s.direction = value; }
    public int transverseSpeed { get => _s.transverseSpeed; set => _s.transverseSpeed = value; }
    public bool isMove { get => _s.isMove; set => _s.isMove = value; }
    public string? pathwayIndex { get => _s.pathwayIndex; set => _s.pathwayIndex = value; }
    public bool canTrace { get => _s.canTrace; set => _s.canTrace = value; }
    public bool isFixedAngle { get => _s.isFixedAngle; set => _s.isFixedAngle = value; }
    public bool isRotate { get => _s.isRotate; set => _s.isRotate = value; }
    public Node? moveTarget { get => _s.moveTarget; set => _s.moveTarget = value; }
    public float delayTimer { get => _s.delayTimer; set => _s.delayTimer = value; }
    public float g { get => _s.g; set => _s.g = value; }
    public bool isPlayEffect { get => _s.isPlayEffect; set => _s.isPlayEffect = value; }
    public float angle { get => _s.angle; set => _s.angle = value; }
    public float angleSpeed { get => _s.angleSpeed; set => _s.angleSpeed = value; }
    public float verticalSpeed { get => _s.verticalSpeed; set => _s.verticalSpeed = value; }
    public Vector3 moveDirection { get => _s.moveDirection; set => _s.moveDirection = value; }
    public float time { get => _s.time; set => _s.time = value; }

    private const int NodeLines = 4;

    /// <summary>Starts loading the step's fields (the per-frame raise, a few bullets ahead).</summary>
    internal void PrefetchStep() => Prefetch.Block(ref _s);

    /// <summary>Starts loading the node and the timer list the step goes on to (the raise, the bullet before this one).</summary>
    internal void PrefetchParts()
    {
        // A node's pose, flags and links span its few lines; the step reads and writes most of them.
        Prefetch.Object(_s.bullet, NodeLines);
        Prefetch.Object(_s.mTimer);
    }

    /// <summary>The frame step of the current named mode (tests).</summary>
    internal MotionStep Step { get => _s.Step; private set => _s.Step = value; }
}
