/*
 * Tells constructors, methods, properties and fields apart in exported member descriptions.
 */
namespace Arena.Lua;

public enum LuaMemberKind
{
    Constructor,
    Method,
    Property,
    Field,
}
