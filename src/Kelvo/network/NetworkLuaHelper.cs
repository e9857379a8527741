using Kelvo.Module;

namespace Kelvo.Network;

/// <summary>
/// The scripts' way to the network module. Bodies cross as Lua strings, binary-safe; every call
/// forwards to <see cref="NetworkModule"/> and does nothing while no network module is registered.
/// </summary>
public static class NetworkLuaHelper
{
    public static void GameConnect(string host, int port) => NetworkModule.Instance?.GameConnect(host, port);

    public static void GameSend(int cmd, byte[] buf) => NetworkModule.Instance?.GameSend(cmd, buf);

    public static void GameSend(int cmd) => NetworkModule.Instance?.GameSend(cmd, null);

    public static void GameChatSend(int cmd, byte[] buf) => NetworkModule.Instance?.GameChatSend(cmd, buf);

    public static void ConnectChat(string host, int port) => NetworkModule.Instance?.ConnectChat(host, port);

    /// <summary>The state of connection 2 or 4 (1 when closed), -1 for any other id or without a network module.</summary>
    public static int GetNetState(int connectId) => NetworkModule.Instance?.GetNetState(connectId) ?? -1;

    public static void StartHeart(float heartTime, float overTime) => NetworkModule.Instance?.StartHeart(heartTime, overTime);

    public static void StopHeart() => NetworkModule.Instance?.StopHeart();

    public static void CloseGameConnect() => NetworkModule.Instance?.CloseGameConnect();

    public static void CloseChatConnect() => NetworkModule.Instance?.CloseChatConnect();
}
