namespace Arena.Lua;

/// <summary>
/// A C# object that is given a new life once its old one ended (a pooled game object), so the
/// handles scripts got during an earlier life must not reach the new one. Each userdata records the
/// life it was made in; a handle from an ended life resolves to <see cref="EndedLife"/>, and the
/// next push of the object makes a fresh userdata, so <c>old ~= new</c> in every Lua state without
/// the object having to know which states hold it. Main thread only, like every binding call.
/// </summary>
public interface ILuaReusable
{
    /// <summary>The current life; the object changes it when a new life begins.</summary>
    int LuaLife { get; }

    /// <summary>A number a handle keeps from the life it was made in (the script's id, say), handed to <see cref="EndedLife"/>.</summary>
    int LuaLifeTag { get; }

    /// <summary>
    /// What a handle of an ended life reaches: an object that answers as this one did once that life
    /// ended. Called for every use of such a handle, so it should not allocate; null makes the
    /// handle read as a bad receiver.
    /// </summary>
    object? EndedLife(int tag);
}
