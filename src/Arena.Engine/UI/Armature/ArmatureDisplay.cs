using System.Numerics;

namespace Arena.Engine.UI.Armature;

/// <summary>
/// Plays an <see cref="ArmatureData"/> on a node: one animation at a time, at
/// <see cref="TimeScale"/> times the scaled frame time, a number of times (0 loops) from a
/// start progress, and keeps the bones' pose for the backend to draw. Shown inside UI views by
/// a 3D loader whose address names an armature ("ui://package/armature"). Advanced in
/// <see cref="Update"/>; main thread; allocates nothing per frame.
/// </summary>
public sealed class ArmatureDisplay : Component
{
    private ArmatureData? _data;
    private ArmatureAnimation? _animation;
    private Vector2[] _position = [];
    private float[] _rotation = [];
    private Vector2[] _scale = [];
    private Matrix3x2[] _world = [];
    private float _elapsed;

    /// <summary>The armature shown; setting it resets the pose and starts its default animation, if it has one.</summary>
    public ArmatureData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _animation = null;
            IsPlaying = false;
            _elapsed = 0;
            var n = value?.Bones.Count ?? 0;
            _position = new Vector2[n];
            _rotation = new float[n];
            _scale = new Vector2[n];
            _world = new Matrix3x2[n];
            Pose();
            if (value?.DefaultAnimation is { } first) Play(first);
        }
    }

    /// <summary>Multiplier of the playing speed (1 normal, 0 holds the pose; below 0 plays back towards the start).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The animation played last (playing or stopped), or none.</summary>
    public string? AnimationName => _animation?.Name;

    public bool IsPlaying { get; private set; }

    /// <summary>How many times the animation is played (0 loops).</summary>
    public int PlayTimes { get; private set; }

    /// <summary>Time into the current pass of the animation, in seconds.</summary>
    public float AnimationTime
    {
        get
        {
            if (_animation is not { } a) return 0;
            var d = a.Duration;
            if (PlayTimes > 0 && _elapsed >= d * PlayTimes) return d;
            return _elapsed % d;
        }
    }

    /// <summary>Passes of the animation completed so far.</summary>
    public int CompletedLoops => _animation is { } a ? Math.Min((int)(_elapsed / a.Duration), PlayTimes > 0 ? PlayTimes : int.MaxValue) : 0;

    /// <summary><see cref="AnimationTime"/> as a share of the animation's length.</summary>
    public float Progress => _animation is { } a ? AnimationTime / a.Duration : 0;

    /// <summary>Plays <paramref name="animation"/> from its start <paramref name="playTimes"/> times (0 loops; below 0 its own count).</summary>
    public bool Play(string animation, int playTimes = -1) => PlayToProgress(animation, 0, playTimes);

    /// <summary>
    /// Plays <paramref name="animation"/> from <paramref name="progress"/> (0 to 1, clamped) of its
    /// length. An unknown name logs a warning and changes nothing.
    /// </summary>
    public bool PlayToProgress(string animation, float progress, int playTimes = -1)
    {
        if (_data is null || animation is null || !_data.Animations.TryGetValue(animation, out var a))
        {
            World.Current?.Log.Warning($"armature '{_data?.Name ?? "(none)"}' on '{(IsAlive ? Node.Name : "?")}': no animation '{animation}'");
            return false;
        }
        _animation = a;
        PlayTimes = playTimes < 0 ? a.PlayTimes : playTimes;
        _elapsed = Math.Clamp(float.IsNaN(progress) ? 0 : progress, 0, 1) * a.Duration;
        IsPlaying = true;
        Pose();
        return true;
    }

    /// <summary>Stops <paramref name="animation"/> where it is when it is the one played (any, for an empty name); the pose stays.</summary>
    public void Stop(string? animation)
    {
        if (_animation is null) return;
        if (string.IsNullOrEmpty(animation) || animation == _animation.Name) IsPlaying = false;
    }

    /// <summary>Moves the playing animation on by <paramref name="deltaTime"/> × <see cref="TimeScale"/> seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || _animation is not { } a) return;
        _elapsed = Math.Max(0, _elapsed + deltaTime * TimeScale);
        if (PlayTimes > 0 && _elapsed >= a.Duration * PlayTimes)
        {
            _elapsed = a.Duration * PlayTimes;
            IsPlaying = false;
        }
        Pose();
    }

    protected internal override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>A bone's pose relative to its parent.</summary>
    public (Vector2 Position, float Rotation, Vector2 Scale) GetBoneLocal(int bone) => (_position[bone], _rotation[bone], _scale[bone]);

    /// <summary>A bone's transform into the armature's space (x right, y down, origin at the display's centre).</summary>
    public Matrix3x2 GetBoneWorld(int bone) => _world[bone];

    private void Pose()
    {
        if (_data is not { } data) return;
        var bones = data.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            _position[i] = bones[i].Position;
            _rotation[i] = bones[i].Rotation;
            _scale[i] = bones[i].Scale;
        }
        if (_animation is { } a)
        {
            var t = AnimationTime;
            foreach (var track in a.Tracks)
            {
                var v = track.Sample(t);
                var b = track.Bone;
                switch (track.Property)
                {
                    case BoneProperty.X: _position[b].X += v; break;
                    case BoneProperty.Y: _position[b].Y += v; break;
                    case BoneProperty.Rotation: _rotation[b] += v; break;
                    case BoneProperty.ScaleX: _scale[b].X *= v; break;
                    case BoneProperty.ScaleY: _scale[b].Y *= v; break;
                }
            }
        }
        for (var i = 0; i < bones.Count; i++)
        {
            // Row vectors: scale, then turn, then move, then the parent's transform.
            var local = Matrix3x2.CreateScale(_scale[i]) * Matrix3x2.CreateRotation(_rotation[i] * MathF.PI / 180f) * Matrix3x2.CreateTranslation(_position[i]);
            var parent = bones[i].Parent;
            _world[i] = parent < 0 ? local : local * _world[parent];
        }
    }
}
