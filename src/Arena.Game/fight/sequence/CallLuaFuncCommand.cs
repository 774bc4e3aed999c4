namespace Arena.Game;

/// <summary>Calls a script function by name with one value; a script error is logged and the step goes on.</summary>
public sealed class CallLuaFuncCommand(string eventName, object? value) : OnceCameraCommand
{
    protected override void Run()
    {
        if (string.IsNullOrEmpty(eventName)) return;
        EventManager.GetInstance().CallLuaFunc(eventName, value);
    }
}
