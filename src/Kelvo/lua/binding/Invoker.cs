namespace Kelvo.Scripting;

/// <summary>
/// A compiled call of one C# member: reads its arguments from <paramref name="L"/>, calls, pushes the
/// result. Answers the result count, or minus the stack position of the first argument that does not
/// convert (nothing was called then).
/// </summary>
internal delegate int Invoker(LuaHost host, IntPtr L, int argc);
