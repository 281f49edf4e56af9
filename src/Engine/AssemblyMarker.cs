/*
 * An empty static class, with no members, state or behaviour.
 */
namespace LudoTarang.Engine;

internal static class AssemblyMarker
{
}
