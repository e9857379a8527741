namespace Engine;

/// <summary>The base of handlers that deal with the data themselves (write it to a file, parse it as it comes).</summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
}
