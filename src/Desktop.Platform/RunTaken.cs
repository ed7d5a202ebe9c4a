/*
 * Carries the server's answer for an accepted run, which PassAsync logs.
 */
namespace Brunela.Desktop.Platform;

public sealed record RunTaken(long Run, long Best, long Rank);
