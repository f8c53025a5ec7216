namespace Larkspan.Brisel.Common.Utility;

public static partial class Utils
{
    /// <summary>"Level_{0}" with the index as it is, no offset: 0 gives Level_0, -1 gives Level_-1.</summary>
    public static string GetLevelName(int levelIndex) => string.Format("Level_{0}", levelIndex);
}
