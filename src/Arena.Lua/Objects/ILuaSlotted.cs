namespace Arena.Lua;

/// <summary>
/// An object pushed to scripts often (a game actor handed to every callback) that keeps the binding's
/// note of its place in a state's object table, so a push finds it without a hash look-up. The note
/// is only a hint: the binding checks it against the object the slot holds and falls back to the
/// look-up when it does not match (another state, a freed slot), so a stale or foreign value is
/// harmless. Implement it as a plain field the object never reads or changes itself.
/// </summary>
public interface ILuaSlotted
{
    /// <summary>Written and read by the binding only; 0 before the first push.</summary>
    int LuaSlot { get; set; }
}
