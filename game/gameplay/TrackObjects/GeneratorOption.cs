namespace Larkspan.Game;

/// <summary>
/// How much of a kind a generated level places, compared with the level curve: <see cref="Name"/> is both the
/// command-line option (--NAME X, with --generate-level) and the recipe's key, <see cref="Help"/> what the option's
/// help says of it. A recipe must give a <see cref="Required"/> density; the kinds added after the recipe format
/// began are left out of a recipe that places none of them, so older recipes read and write as they were.
/// </summary>
public sealed record GeneratorOption(string Name, string Help, bool Required = false);
