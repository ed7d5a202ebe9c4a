using Brunela.Engine;

namespace Brunela.Game.RedLight;

/// <summary>The computer runners' shared behaviour; each member class is one independent runner kind.</summary>
public abstract class AiRunner : Behaviour
{
    public void Reposiciona() { }
    public void ReiniciaJugador() { }
}

public sealed class jugadorIA : AiRunner { }
public sealed class jugadorIA01 : AiRunner { }
public sealed class jugadorIA64 : AiRunner { }
public sealed class jugadorIA65 : AiRunner { }
public sealed class jugadorIA128 : AiRunner { }
