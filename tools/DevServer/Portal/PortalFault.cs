namespace DevServer;

/// <summary>The misbehaviours of the portal and update file server; each can be on for every path or for some paths.</summary>
public enum PortalFault
{
    /// <summary>Answer 404 with a short text.</summary>
    Status404,

    /// <summary>Answer 500 with a short text.</summary>
    Status500,

    /// <summary>Send the headers and half of the body, then reset the connection.</summary>
    Reset,

    /// <summary>Send a well-framed body of half the length (a truncated file that looks complete).</summary>
    ShortBody,

    /// <summary>Ignore the Range header: the whole file with 200.</summary>
    RangeIgnored,

    /// <summary>Serve bytes other than the manifest's behind the same name and length.</summary>
    ContentChanged,

    /// <summary>Send the body slowly, a small piece at a time.</summary>
    Trickle,

    /// <summary>Send the headers and at most one small piece (less than half) of the body, then nothing until the client gives up.</summary>
    Stall,

    /// <summary>Environment endpoints: answer text that is not JSON.</summary>
    BadJson,

    /// <summary>Environment endpoints: "serverStatus" 1 with a maintenance message.</summary>
    ServerStatus,

    /// <summary>Environment endpoints: "updateState" 1, a new package is required.</summary>
    ForceUpdate,

    /// <summary>Environment endpoints: "recommendUpdate" 1.</summary>
    Recommend,
}
