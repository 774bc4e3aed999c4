using System.Globalization;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The forwarding bridges' calls into the SDK's platform class: a missing class is an error line
/// naming the operation and the operation's default answer; a returned value is written to the
/// log unless it may carry payment or login data.
/// </summary>
internal sealed class JniForwarder
{
    private readonly JavaClass? _class;
    private readonly string _owner;

    public JniForwarder(JavaClass? javaClass, string owner)
    {
        _class = javaClass;
        _owner = owner;
    }

    public bool HasClass => _class is not null;

    public void Void(string operation, string method, params object?[] args)
    {
        if (Missing(operation)) return;
        _class!.CallStatic(method, args);
    }

    public string? Text(string operation, string method, string? fallback, bool logValue, params object?[] args)
    {
        if (Missing(operation)) return fallback;
        var value = _class!.CallStatic<string?>(method, args);
        Debug.Log(logValue ? $"{_owner}.{operation}={value}" : $"{_owner}.{operation} answered {value?.Length ?? 0} characters");
        return value;
    }

    public int Int(string operation, string method, int fallback, params object?[] args)
    {
        if (Missing(operation)) return fallback;
        var value = _class!.CallStatic<int>(method, args);
        Debug.Log(_owner + "." + operation + "=" + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public bool Bool(string operation, string method, params object?[] args)
    {
        if (Missing(operation)) return false;
        var value = _class!.CallStatic<bool>(method, args);
        Debug.Log(_owner + "." + operation + "=" + (value ? "true" : "false"));
        return value;
    }

    private bool Missing(string operation)
    {
        if (_class is not null) return false;
        Debug.LogError($"{_owner}.{operation}: the SDK class {PublisherSdkSimulator.JniClassName} is missing");
        return true;
    }
}
