/*
 * Holds one empty internal static class, with no state or behaviour.
 */
namespace LudoTarang.Game;

internal static class AssemblyMarker
{
}
