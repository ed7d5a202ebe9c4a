/*
 * Holds a board's rows and total; Rank may be null.
 */
namespace Brunela.Desktop.Platform;

public sealed record BoardPage(string Board, long Total, long? Rank, IReadOnlyList<BoardRow> Rows);
