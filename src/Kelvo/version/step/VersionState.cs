namespace Version;

/// <summary>The kinds of start-up steps.</summary>
public enum VersionState
{
    CHECK_ATT = 0,
    CHECK_CG = 1,
    CHECK_RECOMMEND = 2,
    CHECK_VERSION = 3,
    RESOURCE_UPDATE = 4,
}
