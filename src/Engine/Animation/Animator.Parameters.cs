namespace RoomBoxer.Engine.Animation;

public sealed partial class Animator
{
    private const int WarnParameter = 1;
    private const int WarnState = 2;
    private const int WarnLayer = 3;

    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();

    /// <summary>Sets a float parameter by name.</summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>Sets a float parameter by id.</summary>
    public void SetFloat(int id, float value)
    {
        if (TryParameter(id, AnimatorControllerParameterType.Float, out int p))
        {
            _floats[p] = value;
        }
    }

    /// <summary>A float parameter by name (0 when unknown).</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>A float parameter by id (0 when unknown).</summary>
    public float GetFloat(int id) => TryParameter(id, AnimatorControllerParameterType.Float, out int p) ? _floats[p] : 0f;

    /// <summary>Sets an integer parameter by name.</summary>
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    /// <summary>Sets an integer parameter by id.</summary>
    public void SetInteger(int id, int value)
    {
        if (TryParameter(id, AnimatorControllerParameterType.Int, out int p))
        {
            _ints[p] = value;
        }
    }

    /// <summary>An integer parameter by name (0 when unknown).</summary>
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>An integer parameter by id (0 when unknown).</summary>
    public int GetInteger(int id) => TryParameter(id, AnimatorControllerParameterType.Int, out int p) ? _ints[p] : 0;

    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>Sets a bool parameter by id.</summary>
    public void SetBool(int id, bool value)
    {
        if (TryParameter(id, AnimatorControllerParameterType.Bool, out int p))
        {
            _bools[p] = value;
        }
    }

    /// <summary>A bool parameter by name (false when unknown).</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>A bool parameter by id (false when unknown).</summary>
    public bool GetBool(int id) => TryParameter(id, AnimatorControllerParameterType.Bool, out int p) && _bools[p];

    /// <summary>Sets a trigger by name; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger by id.</summary>
    public void SetTrigger(int id)
    {
        if (TryParameter(id, AnimatorControllerParameterType.Trigger, out int p))
        {
            _bools[p] = true;
        }
    }

    /// <summary>Clears a trigger by name.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Clears a trigger by id.</summary>
    public void ResetTrigger(int id)
    {
        if (TryParameter(id, AnimatorControllerParameterType.Trigger, out int p))
        {
            _bools[p] = false;
        }
    }

    /// <summary>True while a trigger is set (by name).</summary>
    public bool IsTriggerSet(string name) => TryParameter(StringToHash(name), AnimatorControllerParameterType.Trigger, out int p) && _bools[p];

    /// <summary>True when the controller has a parameter named <paramref name="name"/> (no warning either way).</summary>
    public bool HasParameter(string name) => _compiled is not null && _compiled.ParameterByHash.ContainsKey(StringToHash(name));

    private bool TryParameter(int id, AnimatorControllerParameterType type, out int index)
    {
        index = -1;
        if (_compiled is null)
        {
            WarnOnce(unchecked(id * 31 + WarnParameter), $"{Who} has no controller; parameter \"{NameOf(id)}\" is ignored.");
            return false;
        }
        if (!_compiled.ParameterByHash.TryGetValue(id, out index))
        {
            WarnOnce(unchecked(id * 31 + WarnParameter), $"{Who}: controller \"{_controller?.Name}\" has no parameter \"{NameOf(id)}\"; the call changes nothing.");
            return false;
        }
        var actual = _compiled.Parameters[index].Type;
        if (actual != type)
        {
            WarnOnce(unchecked(id * 31 + WarnParameter), $"{Who}: parameter \"{NameOf(id)}\" is a {actual}, not a {type}; the call changes nothing.");
            return false;
        }
        return true;
    }

    private void ResetParameters()
    {
        if (_compiled is null)
        {
            return;
        }
        var ps = _compiled.Parameters;
        _floats = new float[ps.Length];
        _ints = new int[ps.Length];
        _bools = new bool[ps.Length];
        SetParameterDefaults();
    }

    private void SetParameterDefaults()
    {
        var ps = _compiled!.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            _floats[i] = ps[i].DefaultFloat;
            _ints[i] = ps[i].DefaultInt;
            _bools[i] = ps[i].DefaultBool;
        }
    }

    private float NumericValue(int p) => _compiled!.Parameters[p].Type == AnimatorControllerParameterType.Int ? _ints[p] : _floats[p];
}
