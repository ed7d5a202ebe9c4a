using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// How one spider kind looks: body, mark and eye materials, the abdomen's size and the legs'
/// length relative to the common spider, and extras (stripes, bristles, a crown of horns).
/// </summary>
public sealed record SpiderLook(Material Body, Material Mark, Material Eye, float Abdomen, float Legs,
    bool Stripes = false, bool Bristles = false, bool Crown = false);
