namespace Tidefall.Hero;

/// <summary>Facts about the build the game runs from.</summary>
public static class BuildInfo
{
#if DEBUG
    public static readonly bool isDevelopmentBuild = true;
#else
    public static readonly bool isDevelopmentBuild = false;
#endif
}
