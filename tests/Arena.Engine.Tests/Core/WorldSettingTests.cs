/*
 * Checks `WorldSetting`, which answers with the current world's own value if one was set and
 * otherwise with the value for the whole run. Assigning `Value` writes to the current world, or to
 * the run when there is none.
 */
namespace Arena.Engine.Tests.Core;

public class WorldSettingTests
{
    private static World NewWorld() => new(new WorldOptions { LogToConsole = false, LogToFile = false });

    [Fact]
    public void SetWithNoWorld_HoldsForEveryWorld_SetInAWorld_ForThatWorldAlone()
    {
        var setting = new WorldSetting<string>("default");
        setting.Value = "run";
        using var first = NewWorld();
        Assert.Equal("run", setting.Value);
        Assert.False(setting.IsSetForWorld);

        setting.Value = "first's";
        using var second = NewWorld();
        Assert.Equal("run", setting.Value);
        // Writes the run's value although a world is current. `second` has no value of its own and
        // sees the change at once, while `first` keeps its own.
        setting.RunValue = "run again";
        Assert.Equal("run again", setting.Value);

        first.MakeCurrent();
        Assert.True(setting.IsSetForWorld);
        Assert.Equal("first's", setting.Value);
        Assert.Equal("run again", setting.RunValue);
    }

    [Fact]
    public async Task AWorldsValue_IsItsOwn_OnAnotherThreadToo()
    {
        var setting = new WorldSetting<int>(0);
        using var world = NewWorld();
        setting.Value = 7;
        var seen = await Task.Run(() => setting.Value);
        // Starts at -1 so that the 0 asserted below must have been written by the thread, which
        // without the flow finds no world and reads the run's value.
        var elsewhere = -1;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => elsewhere = setting.Value);
            t.Start();
            t.Join();
        }
        Assert.Equal(7, seen);
        Assert.Equal(0, elsewhere);
    }
}
