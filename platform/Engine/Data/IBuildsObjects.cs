namespace Platform;

/// <summary>
/// A component that, when it runs, makes copies of a template as many times as its data says (scenery in rows, a
/// wave of spawns). The data reader asks it, once every field of its file is set, how many objects that will be and
/// counts them against the file's object limit, so content that would build too many is refused when it is read,
/// by the game and by the validator alike, instead of filling memory once it runs. Called on inert objects: it must
/// read fields only, never the engine.
/// </summary>
public interface IBuildsObjects
{
    /// <summary>What the component will build from its fields as they stand, or null when it builds nothing.</summary>
    ObjectsToBuild? ObjectsToBuild();
}

/// <summary>
/// The objects a component builds when it runs.
/// </summary>
/// <param name="Count">How many objects, every copy with its template's own count.</param>
/// <param name="What">What they are, for the error ("4002 copies of 'templates/Rock.template.json' (3 objects each)").</param>
/// <param name="Causes">The fields that decide the number, the most telling first: a component (this one or another
/// of the same file) and the name of its field. The error points at the first that the file sets and names the others.</param>
public sealed record ObjectsToBuild(long Count, string What, IReadOnlyList<(Component Component, string Field)> Causes);
