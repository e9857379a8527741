using Kelvo.Module;
using Kelvo.Scripting;

namespace Kelvo;

/// <summary>
/// The framework's operations for scripts: registering their callbacks and the framework phases; loading
/// scenes, panels and templates with their bundle references; masks and blurred backgrounds; render
/// textures, screenshots and sharing; the native side; utilities. Nothing here raises: failures are
/// logged and answered with none, false, 0 or "".
/// </summary>
public static partial class KelvoLuaHelper
{
    /// <summary>Enters a script function in the call table under <paramref name="name"/>; the first registration wins.</summary>
    public static void RegisterFunc(int name, LuaFunctionRef func) => LuaModule.Instance?.RegisterFunc(name, func);

    /// <summary>Every module's hot reload, in registration order.</summary>
    public static void FrameHotReload() => KelvoFrame.HotReload();

    /// <summary>Every module's login load, in registration order.</summary>
    public static void FrameLoginLoad() => KelvoFrame.LoginLoad();
}
