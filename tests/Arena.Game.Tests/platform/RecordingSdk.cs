namespace Arena.Game.Tests.platform;

/// <summary>A recording stand-in of the SDK's platform class: answers are set per method, calls are kept with their arguments.</summary>
internal sealed class RecordingSdk : IJavaStaticClass
{
    public string ClassName => PublisherSdkSimulator.JniClassName;

    public Dictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);

    public List<(string Method, Type Result, object?[] Args)> Calls { get; } = new();

    /// <summary>Every call also writes an error line, as a failing SDK layer would.</summary>
    public bool LogsErrors { get; set; }

    public object? InvokeStatic(string method, Type resultType, object?[] args)
    {
        Calls.Add((method, resultType, args));
        if (LogsErrors) Arena.Engine.Logging.Debug.LogError("sdk failed in " + method);
        if (Answers.TryGetValue(method, out var answer)) return answer;
        if (resultType == typeof(int)) return 0;
        if (resultType == typeof(bool)) return false;
        if (resultType == typeof(string)) return method + "-answer";
        return null;
    }

    public static RecordingSdk Registered()
    {
        var sdk = new RecordingSdk();
        JavaClass.Register(sdk);
        return sdk;
    }
}
