/// <summary>Which paths of the content server the launcher uses.</summary>
public enum ModelEnvironment
{
    /// <summary>The test paths ("/test/hot/update/ddl/").</summary>
    DEV = 0,

    /// <summary>The release paths ("/hot/update/ddl/").</summary>
    RELEASE = 1,
}
