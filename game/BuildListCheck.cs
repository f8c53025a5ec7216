using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// The game starts on build-list scene 0 and plays the scenes after it as levels, so a build list without both has
/// nothing to play. Checked before the first scene and by --validate, so both refuse the same content.
/// </summary>
internal static class BuildListCheck
{
    /// <summary>The start-up scene and one level.</summary>
    public const int MinimumScenes = 2;

    /// <summary>The error for a build list too short to play, or null.</summary>
    public static DataException? Problem(Engine engine)
    {
        if (engine.Assets.Project is not { } project || project.BuildList.Count >= MinimumScenes) return null;
        int count = project.BuildList.Count;
        return new DataException(AssetDatabase.ProjectFile, project.BuildListAt.Line, project.BuildListAt.Column, "buildList",
            $"names {count} {(count == 1 ? "scene" : "scenes")}; the game needs the start-up scene and at least one level");
    }
}
