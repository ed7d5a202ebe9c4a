namespace Brunela.Game.RedLight;

// The five computer-runner classes. Each is an independent runner kind with its own class-wide
// flag pair; they differ only in their tuning.

public sealed class jugadorIA() : AiRunner(AiTuning.IA, AiFlags<jugadorIA>.Of);

public sealed class jugadorIA01() : AiRunner(AiTuning.IA01, AiFlags<jugadorIA01>.Of);

public sealed class jugadorIA64() : AiRunner(AiTuning.IA64, AiFlags<jugadorIA64>.Of);

public sealed class jugadorIA65() : AiRunner(AiTuning.IA65, AiFlags<jugadorIA65>.Of);

public sealed class jugadorIA128() : AiRunner(AiTuning.IA128, AiFlags<jugadorIA128>.Of);
