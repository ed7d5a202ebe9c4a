namespace Brunela.Game.Config;

/// <summary>
/// The names and tags by which components find one another in the scenes: the scene builders name
/// and tag the objects with these, and the behaviours look them up by the same constants, so a
/// rename is one edit here. The values are the authored scenes' own and must not change.
/// </summary>
public static class SceneNames
{
    // ---- Objects found by name --------------------------------------------------------------

    /// <summary>The giant doll that runs the red-light round (<c>dolly</c>).</summary>
    public const string Doll = "Dolly";

    /// <summary>The player's runner in the red-light round (<c>jugador</c>).</summary>
    public const string Runner = "jugador";

    /// <summary>The traffic-light lamp whose colour the doll sets and the computer runners watch.</summary>
    public const string TrafficLight = "Spot Light";

    /// <summary>The spider-squash controller (<c>manager</c>) that takes the creatures' reports.</summary>
    public const string SpiderManager = "GameManager";

    /// <summary>The persistent advertising object (<c>Menu</c>).</summary>
    public const string Ads = "publicidadadmob";

    /// <summary>The object the swipe line's ray passes over without adding a point.</summary>
    public const string IgnoredByLine = "pepe";

    /// <summary>The white spider's template; its copies put the light out when they die.</summary>
    public const string WhiteSpider = "SpiderBlanca";

    /// <summary>The name a spawned white spider has: a copy is named after its template and "(Clone)".</summary>
    public const string WhiteSpiderCopy = WhiteSpider + "(Clone)";

    // ---- Tags ---------------------------------------------------------------------------------

    /// <summary>The computer runners of the red-light round and the human walkers of spider squash.</summary>
    public const string PersonTag = "persona";

    /// <summary>The barriers that stop a runner.</summary>
    public const string BarrierTag = "barrera";

    /// <summary>Every spider, the boss included.</summary>
    public const string SpiderTag = "arania";

    /// <summary>The zombie walkers of spider squash.</summary>
    public const string ZombieTag = "zombie";
}
