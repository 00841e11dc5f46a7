namespace Huehop.Game.Tests;

// The game keeps class-wide state, so its tests run one at a time.
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection { }
