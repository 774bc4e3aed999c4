/*
 * Stores the animator's parameters in slots found by the stable hash of their name, so the string
 * and hash overloads reach the same value. Setters go through Set, which creates a slot on first
 * use; getters go through Get, which creates nothing. Bind calls ResetParameters to start over
 * from the controller's declarations. CheckTransitions tests the slots with ConditionsHold and,
 * once a transition is chosen, clears its triggers with ConsumeTriggers.
 */
namespace Arena.Engine.Animation;

public sealed partial class Animator
{
    // One slot per parameter name: bools and triggers are non-zero when set, ints are stored as floats.
    private readonly Dictionary<int, int> _parameterIndex = new();
    /// <summary>
    /// Runs parallel to _values: the slot held in _parameterIndex indexes both lists, so add to
    /// them together and in the same order.
    /// </summary>
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<float> _values = new();

    /// <summary>
    /// The parameters: the controller's declared ones, then names first set at run time (created
    /// on first use, as a trigger/bool, float or int by the setter that made them).
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public int ParameterCount => _parameters.Count;

    public void SetTrigger(string name) => Set(StableHash.Of(name), 1f, name, AnimatorParameterType.Trigger);

    public void SetTrigger(int nameHash) => Set(nameHash, 1f, null, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(StableHash.Of(name), 0f, name, AnimatorParameterType.Trigger);

    public void ResetTrigger(int nameHash) => Set(nameHash, 0f, null, AnimatorParameterType.Trigger);

    public void SetBool(string name, bool value) => Set(StableHash.Of(name), value ? 1f : 0f, name, AnimatorParameterType.Bool);

    public void SetBool(int nameHash, bool value) => Set(nameHash, value ? 1f : 0f, null, AnimatorParameterType.Bool);

    public bool GetBool(string name) => Get(StableHash.Of(name)) != 0f;

    public bool GetBool(int nameHash) => Get(nameHash) != 0f;

    public void SetFloat(string name, float value) => Set(StableHash.Of(name), value, name, AnimatorParameterType.Float);

    public void SetFloat(int nameHash, float value) => Set(nameHash, value, null, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(StableHash.Of(name));

    public float GetFloat(int nameHash) => Get(nameHash);

    /// <summary>
    /// Stored as a float, which is exact for whole numbers up to 16777216; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInteger(string name, int value) => Set(StableHash.Of(name), value, name, AnimatorParameterType.Int);

    public void SetInteger(int nameHash, int value) => Set(nameHash, value, null, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(StableHash.Of(name));

    public int GetInteger(int nameHash) => (int)Get(nameHash);

    /// <summary>
    /// An unknown hash reads as 0, so an IfNot condition on a parameter that was never set holds.
    /// </summary>
    private float Get(int hash) => _parameterIndex.TryGetValue(hash, out var i) ? _values[i] : 0f;

    /// <summary>
    /// An existing slot keeps its type whichever setter writes it: SetBool on a declared trigger
    /// still leaves a value that a transition consumes.
    /// </summary>
    private void Set(int hash, float value, string? name, AnimatorParameterType type)
    {
        if (_parameterIndex.TryGetValue(hash, out var i))
        {
            _values[i] = value;
            return;
        }
        _parameterIndex[hash] = _parameters.Count;
        _parameters.Add(new AnimatorParameter { Name = name ?? "#" + hash, Type = type, Default = 0f });
        _values.Add(value);
    }

    private void ResetParameters(AnimatorController? controller)
    {
        _parameterIndex.Clear();
        _parameters.Clear();
        _values.Clear();
        if (controller is null) return;
        foreach (var p in controller.Parameters)
        {
            // The first declaration of a name wins; a second slot for the same hash could not be
            // reached through the index.
            if (p is null || _parameterIndex.ContainsKey(p.NameHash)) continue;
            _parameterIndex[p.NameHash] = _parameters.Count;
            _parameters.Add(p);
            _values.Add(p.Default);
        }
    }

    /// <summary>
    /// Conditions are joined by AND, so an empty array holds and leaves the exit time alone to
    /// decide.
    /// </summary>
    private bool ConditionsHold(RuntimeCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            var v = Get(c.ParameterHash);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Runs only after all the transition's conditions have held, so a trigger is not lost to a
    /// transition that fails on another condition.
    /// </summary>
    private void ConsumeTriggers(RuntimeCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (c.Mode != AnimatorConditionMode.If || !_parameterIndex.TryGetValue(c.ParameterHash, out var i)) continue;
            if (_parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
        }
    }
}
