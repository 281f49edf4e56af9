/*
 * An empty static type, internal to the assembly and impossible to instantiate.
 */
namespace LudoTarang.Backend;

internal static class AssemblyMarker
{
}
