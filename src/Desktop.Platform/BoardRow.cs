/*
 * Holds one ranked score entry as a record compared by value.
 */
namespace Brunela.Desktop.Platform;

public sealed record BoardRow(long Rank, long Player, string Name, long Score, long Run, DateTimeOffset Date);
